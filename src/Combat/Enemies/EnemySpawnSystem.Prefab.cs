/*
 * Builds the one fully configured monster that SpawnMonster clones for the rest of a wave.
 * CreatePrefab instantiates the template, works out its stats in local copies, and records most
 * component changes in a command buffer that is played back in one go. Changes made directly
 * through the manager are visible at once, and later checks in the same method depend on that.
 * Interactions and the settings for the monster's kind come after the playback, so they see the
 * finished components. PeriodicSummon prepares the same sort of request for monsters that a
 * summoner will call later.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Spatial;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    /// <summary>
    /// Collider radius for a player-side monster that has no RvoAgent.
    /// </summary>
    private const float PlayerSideDefaultRadius = 0.5f;
    private const float PlayerSideRadiusExtent = 0.05f;

    // Each spawn records into these and plays them back before it returns, so a running battle reuses them.
    private readonly CommandBuffer _prefabCommands = new();
    /// <summary>
    /// Separate from the prefab buffer, as it is filled only after that one has been played back.
    /// </summary>
    private readonly CommandBuffer _kindCommands = new();
    private readonly CommandBuffer _waveCommands = new();
    /// <summary>
    /// Bounds what goes into the 32-byte argument list of a trigger buff; later values are cut.
    /// </summary>
    private const int MaxTriggerBuffValues = 7;

    /// <summary>
    /// Instantiates and configures the first monster of a request from its template; null when the template is
    /// missing. The indicator shown while a delayed monster waits comes back in <paramref name="indicator"/>.
    /// </summary>
    public Entity CreatePrefab(CombatContext context, IMonsterConfigDef row, ref SpawnData request, out Entity indicator)
    {
        indicator = Entity.Null;
        if (!context.MonsterPrefabStore.TryGetValue(row.Monster, out var template))
        {
            ReportMissingTemplate(context, row);
            return Entity.Null;
        }
        var manager = Manager;
        var loader = context.resLoader;
        var setUpRandom = new SeededRandom(RandomSeed);
        var monster = manager.Instantiate(template);
        var id = manager.GetComponent<IdData>(monster);
        var basic = manager.GetComponent<StatBasic>(monster);
        // Not all templates have advanced stats; without them adv stays at its default and is not
        // written back.
        bool hasAdv = manager.TryGetComponent(monster, out StatAdv adv);
        var ecb = _prefabCommands;
        ecb.Clear();

        // A zero angular velocity means the monster does not circle. The player's Y goes into
        // CurZ, the second axis of the plane.
        if (request.AngularVelocity != 0f)
        {
            ecb.AddComponent(monster, new RotateToTarget
            {
                AngularVelocity = request.AngularVelocity,
                RotateRadiusWide = request.RotateRadiusWide,
                RotateRadiusHeight = request.RotateRadiusHeight,
                FollowSpeed = request.FollowSpeed,
                OffsetX = request.OffsetX,
                OffsetZ = request.OffsetZ,
                CurX = context.playerPos.X,
                CurZ = context.playerPos.Y,
            });
        }
        if (request.BelongsToPlayer)
            FightForPlayer(manager, ecb, monster);
        AddAttractResist(loader, ecb, monster, row.Monster);
        AddMergeData(loader, ecb, monster, row);
        // The target may have gone since the request was made, in which case the monster follows
        // nothing and joins no chain.
        if (manager.Exists(request.FollowEntity.Target))
        {
            ecb.AddComponent(monster, request.FollowEntity);
            if (request.SnakeFollow)
            {
                context.AddFellows(monster, Entity.Null, request.SnakeSortValue, request.SnakeDisValue, request.SummonType == 1);
                ecb.AddComponent<SnakeFollowEntityTag>(monster);
            }
        }
        // Acts at once rather than through the buffer: it takes BossTag off a suit transformation,
        // and the boss check further down must already see that.
        if (manager.Exists(request.Summoner))
            TieToSummoner(context, manager, monster, ref request);
        if (request.SpecialType == 1)
            ecb.AddComponent(monster, new SharedDamage { Entity = request.Summoner });
        if (context.DefenseModel)
            GuardTheWall(manager, ecb, monster, row);
        // Replaces the template's IdData but keeps its spawn radius, which GetPositions still
        // reads. Wave holds the row's id.
        ecb.SetComponent(monster, new IdData { ID = row.Monster, EnemySpawnRadius = id.EnemySpawnRadius, Wave = row.Id });

        ApplyStats(loader, row, ref request, ref basic, ref adv, hasAdv);
        // Applied after all other factors, so it scales the final values, and before the health is
        // read from them.
        ApplyMonsterAdjustment(context, ref basic);
        // A monster starts at full health unless its template sets a starting amount; the maximum
        // is unaffected by that.
        float hp = basic.HpMax;
        if (manager.TryGetComponent(monster, out BossInitHp initHp))
            hp = initHp.Hp;
        ecb.SetComponent(monster, new HealthData { maxHp = basic.HpMax, hp = hp });
        ecb.SetComponent(monster, basic);
        if (hasAdv)
            ecb.SetComponent(monster, adv);

        if (manager.HasComponent<BossTag>(monster))
        {
            ecb.AddComponent<Disabled>(monster);
            ecb.AddComponent(monster, new DelayEnable { RemainingTime = BossDelayEnable });
            // Restarts the boss clock whenever a boss is made.
            context.BossTime = 0f;
        }
        // A boss called with a delay of its own waits that long instead, with its indicator.
        if (request.DelayEnable > 0f)
        {
            ecb.AddComponent(monster, new DelayEnable { RemainingTime = request.DelayEnable });
            ecb.AddComponent<Disabled>(monster);
            if (request.Indicator != 0)
            {
                // Created directly, because the caller clones this entity right after the method
                // returns. It is removed after the same delay that the monster waits.
                indicator = manager.CreateEntity(_indicatorArchetype);
                manager.SetComponent(indicator, new CompanionGameObject { path = request.Indicator });
                manager.SetComponent(indicator, new DelayDestroy { RemainingTime = request.DelayEnable });
            }
        }
        if (loader.GetMonsterType(row.Monster) != MonsterTypeWoodenBox)
        {
            var audio = loader.GetMonsterAudio(row.Monster);
            // Id 0 names no sound, as with every other sound request.
            if (audio is { Length: > 0 } && audio[0] != 0)
                ecb.AddComponent(monster, new AudioEffect { audioId = audio[0], type = 2, audioQueue = AudioQueue.HighFreqAtk });
        }
        AddTriggerBuff(context, ecb, monster, row);
        // Must come before the two steps below, which work on the monster as it stands in the
        // manager.
        ecb.Playback(manager);
        InteractionUtils.AddInteraction(context, manager, monster, row.InteractionGroup, row.InteractiontType);

        {
            var kinds = _kindCommands;
            kinds.Clear();
            ConfigSpawnedMonster(manager, kinds, monster, row, ref setUpRandom);
            if (!kinds.IsEmpty)
                kinds.Playback(manager);
        }
        // Emptied first, so no abilities of the previous monster are handed out with this one's.
        _abilityBuffer.Clear();
        loader.GetMonsterAbilities(row.Monster, _abilityBuffer);
        return monster;
    }

    /// <summary>
    /// Moves the monster to the hero's side: it stops counting as an enemy and hurting the player,
    /// and enemies can hit it.
    /// </summary>
    private static void FightForPlayer(EntityManager manager, CommandBuffer ecb, Entity monster)
    {
        ecb.RemoveComponent<EnemyTag>(monster);
        ecb.RemoveComponent<HitPlayer>(monster);
        ecb.AddComponent<CanBeHitByEnemy>(monster);
        ecb.AddBuffer<StatefulTriggerEvent>(monster);
        // The collider reaches slightly past the avoidance radius: an agent of 0.4 gets 0.45.
        float radius = manager.TryGetComponent(monster, out RvoAgent agent) ? agent.radius + PlayerSideRadiusExtent : PlayerSideDefaultRadius;
        ecb.AddComponent(monster, new SphereColliderData { Radius = radius });
    }

    // The summoner's summon is counted once per request; a suit transformation rides on its source at once.
    private static void TieToSummoner(CombatContext context, EntityManager manager, Entity monster, ref SpawnData request)
    {
        manager.AddComponent(monster, new SummonedBy { Entity = request.Summoner });
        // Only summons of the hero count, and only if it has a counter. The counter is a copy, so
        // it has to be written back.
        if (request.Summoner == context.playerEntity && manager.TryGetComponent(request.Summoner, out ActionCounter counter))
        {
            counter.Count(Buffs.EnumDefine.TriggerType.SummonCount, 1);
            manager.SetComponent(request.Summoner, counter);
        }
        if (!request.IsEquipSuitWave)
            return;
        // A transformation must not enter like a boss or hurt the hero it belongs to.
        manager.RemoveComponent<BossTag>(monster);
        manager.RemoveComponent<HitPlayer>(monster);
        manager.AddComponent(monster, default(InvincibleTimed));
        manager.AddComponent(monster, request.SuitChangeData);
        if (request.SuitChangeData.IsFollowPos)
        {
            // The two sync tags need a source to read from. PlaceMonsters later looks for the
            // translation tag to start such a monster at zero.
            manager.AddComponent(monster, new SourceEntity(request.Summoner));
            manager.AddComponent<SyncSourceRotation>(monster);
            manager.AddComponent<SyncSourceTranslation>(monster);
        }
    }

    /// <summary>
    /// Works in a fixed order: given values replace the template's, flat amounts are added, then
    /// factors multiply the sums. Changing the order changes the result: 100 plus 20 and then
    /// doubled is 240, not 220.
    /// </summary>
    private static void ApplyStats(IResourceLoader loader, IMonsterConfigDef row, ref SpawnData request, ref StatBasic basic, ref StatAdv adv, bool hasAdv)
    {
        // Zero means the request gives no value and the template's stays.
        if (request.Hp != 0f)
            basic.HpMax = request.Hp;
        if (request.Atk.Normal != 0f)
            basic.Atk = request.Atk;
        // Ids and values are matched by index, and the shorter list sets the end.
        var appended = request.AppendAttrs;
        for (int i = 0; i < appended.Ids.Length && i < appended.Values.Length; i++)
            AddAbsolute(ref basic, ref adv, hasAdv, appended.Ids[i], appended.Values[i]);
        // Pairs of attribute id and amount; a last id without an amount is ignored.
        for (int i = 0; i + 1 < row.AppendAttrs.Length; i += 2)
            AddAbsolute(ref basic, ref adv, hasAdv, (int)row.AppendAttrs[i], row.AppendAttrs[i + 1]);
        // Stats given by the request are final here, so only the template's are scaled. With 100
        // health, an extend factor of 2 and a row factor of 1.5, the monster gets 300.
        if (!request.BelongsToPlayer && !request.IsIgnoreExtendFactor)
        {
            var f = loader.GetEnemyExtendFactor();
            if (request.Atk.Normal == 0f)
                basic.Atk.Multiply(f.Y * row.AtkFactor);
            if (request.Hp == 0f)
                basic.HpMax *= f.X * row.HpFactor;
        }
        if (request.HpFactor > 0f)
            basic.HpMax *= row.HpFactor * request.HpFactor;
        if (request.AtkFactor > 0f)
            basic.Atk.Normal *= row.AtkFactor * request.AtkFactor;
        var factors = request.AppendFactors;
        for (int i = 0; i + 1 < factors.Length; i += 2)
        {
            int attr = (int)factors[i];
            // The lookup also wants player stats, which a monster does not have, so it is given
            // empty ones.
            var player = default(StatPlayer);
            float current = AttrUtils.GetRolePropById(ref basic, ref adv, ref player, attr);
            // Expresses a factor as an added amount: 1.5 on 200 adds 100. The current value is
            // read anew for each pair, so a second 1.5 on the same attribute brings it to 450.
            AddAbsolute(ref basic, ref adv, hasAdv, attr, (factors[i + 1] - 1f) * current);
        }
    }

    private static void AddAbsolute(ref StatBasic basic, ref StatAdv adv, bool hasAdv, int id, float value)
    {
        // The id is offered to both stat blocks, so callers need not know which one holds the
        // attribute.
        StatBasic.Add(ref basic, id, value, absolute: true, revert: false);
        if (hasAdv)
            StatAdv.Add(ref adv, id, value, absolute: true, revert: false);
    }

    private static void AddTriggerBuff(CombatContext context, CommandBuffer ecb, Entity monster, IMonsterConfigDef row)
    {
        var values = row.TriggerBuff;
        if (IsFaultyTriggerBuff(values))
        {
            ReportTriggerBuff(context, row);
            return;
        }
        // Only an empty list still gets here with fewer than two values, and it simply means no
        // trigger buff.
        if (values.Length < 2)
            return;
        var args = default(FixedList32Bytes<int>);
        for (int i = 0; i < values.Length && i < MaxTriggerBuffValues; i++)
            args.Add(values[i]);
        ecb.AddComponent(monster, new TriggerBuff { Arg = args });
    }

    /// <summary>The interval summons of an AI summon row for a summoner with <paramref name="basic"/> stats.</summary>
    public static SummonAtInterval PeriodicSummon(IAiSummonDef summon, in StatBasic basic)
    {
        var atk = basic.Atk;
        atk.Multiply(summon.AtkFactor);
        var factors = default(FixedList64Bytes<float>);
        // Factors that do not fit the fixed list are left out. ApplyStats reads them as pairs of
        // attribute and factor.
        for (int i = 0; i < summon.AppendFactors.Length && factors.Length < FixedList64Bytes<float>.Capacity; i++)
            factors.Add(summon.AppendFactors[i]);
        // Attack and health are shares of the summoner's own, so the extend factor is switched off
        // to keep it from scaling them again. A summoner with 400 health and a factor of 0.25
        // calls monsters with 100.
        var request = new SpawnData
        {
            WaveId = summon.WaveId,
            DelayEnable = summon.Delay,
            Indicator = string.IsNullOrEmpty(summon.IndicatorPath) ? 0 : ConfigUtils.GetResourcePathHashCode(summon.IndicatorPath),
            Atk = atk,
            Hp = basic.HpMax * summon.HpFactor,
            AppendFactors = factors,
            IsIgnoreExtendFactor = true,
        };
        // The first wait uses the row's initial cooldown, which may differ from the regular one
        // kept in CdMax.
        return new SummonAtInterval { SpawnData = request, Cd = summon.InitialCd, CdMax = summon.Cd };
    }
}
