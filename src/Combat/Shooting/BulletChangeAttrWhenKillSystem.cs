/*
 * Four independent steps pay out what bullets earned: effects for kills, a higher drop value on
 * units they killed, spawns queued on the bullet, and effects queued by critical hits. The two
 * effect steps share one path: they collect bullet, effect and multiplier in _gained during the
 * walk, and AddGainedEffects applies them afterwards and empties the list. Drop tags and spawns
 * are recorded in the end-of-generate command buffer instead. Counters and queues are emptied as
 * they are read, so that one kill or hit is not rewarded again on the next tick.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Core.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine.Loop;
using Entities;
using Mathematics;

namespace Combat.Shooting;

// Rewards of bullets for their kills and critical hits, once settlement has written the tick's kills.
[InGroup(typeof(AfterDamageSettleSystemGroup))]
public sealed class BulletChangeAttrWhenKillSystem : SystemBase
{
    private static readonly Dictionary<int, object> NoBufferHolder = [];

    private EntityQuery _killEffects = null!;
    private EntityQuery _dropBonus = null!;
    private EntityQuery _spawns = null!;
    private EntityQuery _criticalEffects = null!;
    /// <summary>
    /// Serves only the effect steps and is played and cleared within them; the system owns it and
    /// disposes of it on destroy.
    /// </summary>
    private readonly CommandBuffer _commands = new(allowMultiplePlayback: true);
    /// <summary>
    /// Caps the spawns of one pass. It has to be begun before the first take, and one share is
    /// taken per spawn attempt.
    /// </summary>
    private readonly SpawnBudget _spawnBudget = new(ConfigReport.KillSpawnLimit, "The spawn-after-kill step");

    // An effect may add a buffer or a component to its bullet at once, which no chunk walk survives: the walks only
    // decide, and the effects are added after them.
    private readonly List<(Entity Bullet, int EffectId, float Mul)> _gained = new();

    protected override void OnCreate()
    {
        // The change filter limits the walk to chunks whose counters may have been written, so
        // bullets that killed nothing cost little.
        _killEffects = Query().Read<BulletData>().ReadWrite<KillCounter>().Read<BulletAddEffectWhenKill>()
            .ChangeFilter<KillCounter>().Build();
        // The tag takes a unit out once it has been dealt with, so its multiplier is not raised
        // again while it lingers.
        _dropBonus = Query().Read<LastDamage>().ReadWrite<DropItemOnDead>().None<DropBonusTakenTag>().Build();
        _spawns = Query().Read<WorldTransform>().Read<SourcePosition>().Read<SourceEntity>().Read<StatSource>().Read<Instigator>()
            .Read<BulletData>().ReadWrite<BulletSpawn>().Build();
        _criticalEffects = Query().Read<BulletData>().ReadWrite<BulletAddEffect>().Build();
    }

    protected override void OnDestroy() => _commands.Dispose();

    protected override void OnUpdate()
    {
        // IsEmpty respects the change filter, unlike the checks below, so the step is skipped when
        // no counter has changed.
        if (!_killEffects.IsEmpty)
            AddKillEffects();
        if (!_dropBonus.IsEmptyIgnoreFilter)
            RaiseDropValues(CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>());
        if (!_spawns.IsEmptyIgnoreFilter && CombatContext.Instance is { } context)
            SpawnAfterKills(context, CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>());
        if (!_criticalEffects.IsEmptyIgnoreFilter)
            AddCriticalEffects();
    }

    /// <summary>Whether a tick of <paramref name="kills"/> kills falls in the window of the kill effect.</summary>
    public static bool InKillWindow(int kills, in BulletAddEffectWhenKill effect) =>
        kills >= effect.Min && (effect.Max < 1 || kills <= effect.Max);

    /// <summary>
    /// One generator, seeded with the frame number, serves the whole walk, so what a bullet draws
    /// depends on how many bullets drew before it.
    /// </summary>
    private void AddKillEffects()
    {
        // Bullets outside their kill window take no draw.
        var random = SeededRandom.CreateFromIndex((uint)MainLoop.Current.FrameCount);
        _gained.Clear();
        foreach (var chunk in _killEffects.Chunks)
        {
            var counters = chunk.ReadWrite<KillCounter>();
            var effects = chunk.Read<BulletAddEffectWhenKill>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                int n = counters[i].CurrentFrameKillCount;
                if (n == 0)
                    continue;
                // Reset before the window is tested, so kills that miss the window are dropped and
                // do not add up over ticks.
                counters[i].CurrentFrameKillCount = 0;
                var effect = effects[i];
                // A Max below 1 means no upper bound: with Min 2 and Max 0, one kill fails and
                // seven pass. The draw must be below Odd; one equal to it fails.
                if (!InKillWindow(n, effect) || random.NextFloat() >= effect.Odd)
                    continue;
                // The effect is added once however many kills there were. With ValueByCount 1,
                // three kills give it multiplier 3; otherwise the multiplier is 1.
                _gained.Add((entities[i], effect.Id, effect.ValueByCount == 1 ? n : 1f));
            }
        }
        AddGainedEffects();
    }

    // A unit lingering with its killing record, as one flying into an absorbing bullet does, takes the bonus once.
    private void RaiseDropValues(CommandBuffer commands)
    {
        var bonuses = Manager.GetComponentLookup<BulletChangeDropItemOnDeadValMulWhenKill>(readOnly: true);
        foreach (var chunk in _dropBonus.Chunks)
        {
            var records = chunk.Read<LastDamage>();
            var drops = chunk.ReadWrite<DropItemOnDead>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                // The bonus sits on the killing bullet, not on the unit. When that bullet has
                // none, the unit stays untagged.
                if (!bonuses.TryGetComponent(records[i].DamageData.BulletEntity, out var bonus))
                    continue;
                // Tagged before the draw, so a lost draw also uses up the unit's one chance.
                commands.AddComponent<DropBonusTakenTag>(entities[i]);
                // Seeded by the unit's index, so the result does not depend on the order of the
                // walk. A win adds to the multiplier, keeping what was there.
                if (SeededRandom.CreateFromIndex((uint)entities[i].Index).NextFloat() < bonus.Odd)
                    drops[i].AmountExtraMul += bonus.Add;
            }
        }
    }

    private void SpawnAfterKills(CombatContext context, CommandBuffer commands)
    {
        var translations = Manager.GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = Manager.GetComponentLookup<StatBasic>(readOnly: true);
        _spawnBudget.Begin(context, Manager);
        foreach (var chunk in _spawns.Chunks)
        {
            var transforms = chunk.Read<WorldTransform>();
            var sources = chunk.Read<SourceEntity>();
            var instigators = chunk.Read<Instigator>();
            var lists = chunk.Buffers<BulletSpawn>();
            for (int i = 0; i < lists.Length; i++)
            {
                var list = lists[i];
                var at = transforms[i].Position;
                foreach (var entry in list)
                {
                    // Only an Id with a bullet definition gets its position written again after
                    // the spawn; for anything else the position passed to Spawn stands.
                    bool bullet = context.resLoader.HasConfig<IBulletDef>(entry.Id);
                    // Count is tested before the budget, so a finished entry takes no share. With
                    // Count 5 and three shares left, three are made. A spawn that yields nothing
                    // has still used its share.
                    for (int c = 0; c < entry.Count && _spawnBudget.TryTake(); c++)
                    {
                        var made = SpawnUtils.Spawn(Manager, commands, entry.Id, sources[i], instigators[i], translations, stats,
                            context.PrefabStore, context.AbilityBuffs, at);
                        if (made != Entity.Null && bullet)
                            commands.SetComponent(made, new LocalTranslation { Value = at });
                    }
                }
                // Emptied even when the budget ran out, so the remaining spawns are dropped, not
                // carried over to the next tick.
                list.Clear();
            }
        }
    }

    private void AddCriticalEffects()
    {
        _gained.Clear();
        foreach (var chunk in _criticalEffects.Chunks)
        {
            var lists = chunk.Buffers<BulletAddEffect>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                // Each queued entry becomes one effect with multiplier 1 and no draw, so an Id
                // queued twice is added twice.
                foreach (var queued in lists[i])
                    _gained.Add((entities[i], queued.Id, 1f));
                lists[i].Clear();
            }
        }
        AddGainedEffects();
    }

    private void AddGainedEffects()
    {
        // No chunk is being walked here, so an effect may change its bullet's components at once.
        // Whatever it records in the buffer is played when all effects are through.
        foreach (var (bullet, effectId, mul) in _gained)
            CombatUtils.AddBulletEffect(Manager, _commands, bullet, effectId, NoBufferHolder, mul);
        _gained.Clear();
        _commands.Playback(Manager);
        // The buffer allows repeated playback, so commands left in it would be applied again by
        // the next effect step.
        _commands.Clear();
    }
}
