/*
 * Turns one wave row and its request into a number of placed monsters. SpawnMonster has
 * CreatePrefab configure a single monster, clones it for the rest, and then adds what differs from
 * one to the next: position, buffs, abilities, effects, extra drops and heading. The order counts,
 * since clones carry only what the first one had when it was copied, and the AI heading step reads
 * positions that PlaceMonsters has written. The arrays for monsters, requests and indicators are
 * shared between waves, so their spans serve only the wave being made.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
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
    public const string MissingTemplateMessage = "资源没有预加载：{0}";
    public const string OddDropMessage = "怪物掉落配置不正确，数组长度必须是偶数：{0}";
    public const string TriggerBuffMessage = "怪物配置触发buff参数不正确，id={0}";

    // A boss stays disabled this long while it enters.
    public const float BossDelayEnable = 1.5f;
    /// <summary>
    /// Stands in for a boss row whose AppearPrefab is below 2.
    /// </summary>
    private const int DefaultAppearEffect = 1;
    /// <summary>
    /// Exclusive upper bound of the draw, so 10 000 000 itself can still come up.
    /// </summary>
    private const uint ExtraDropRange = 10000001;
    /// <summary>
    /// Caps the ids gathered for one monster in its 64-byte list; hits beyond it are dropped.
    /// </summary>
    private const int MaxExtraDrops = 15;
    private const int MonsterTypeWoodenBox = 3;
    private const int MonsterTypeNoDrops = -3;
    private const int MonsterTypeElite = 1;

    /// <summary>
    /// Refilled by GetFormationData for each wave that is placed.
    /// </summary>
    private readonly List<Vector2> _formationOffsets = new();

    // Waves reuse these, grown to the largest wave so far.
    private Entity[] _waveMonsters = [];
    private Entity[] _waveRequests = [];
    private Entity[] _waveIndicators = [];

    /// <summary>Makes <paramref name="count"/> monsters of the row for the request; false when the monster's template is missing.</summary>
    public bool SpawnMonster(CombatContext context, int count, IMonsterConfigDef row, ref SpawnData request)
    {
        // An empty wave counts as success. Returning here also protects the slices below, which
        // need at least one element.
        if (count < 1)
            return true;
        var configured = CreatePrefab(context, row, ref request, out var indicator);
        if (configured == Entity.Null)
            return false;
        var manager = Manager;
        var loader = context.resLoader;
        if (row.CameraSizeDelta != 0f && !request.IgnoreCameraSize)
            context.CameraSizeDelta = row.CameraSizeDelta;
        // Adding one keeps the seed from being 0 at the start of the clock. Fractions are cut, so
        // 12.7 seconds gives seed 13.
        uint waveSeed = (uint)(Time.ElapsedSeconds + 1);
        var waveRandom = new SeededRandom(waveSeed);
        var monsters = Room(ref _waveMonsters, count);
        // Clones fill all places but the last, which the configured monster takes itself: for a
        // count of 3 there are two clones at 0 and 1, and the original at 2. For a count of 1 the
        // slice is empty.
        manager.Instantiate(configured, monsters[..^1]);
        monsters[count - 1] = configured;
        if (request.IsScenarioWave)
            ScenarioWavedCount += count;
        var positions = GetPositions(context, count, row, ref request, configured);
        // Only the first monster of the wave carries the head icon.
        if (request.SpawnHeadIconId > 0)
            manager.AddComponent(monsters[0], new PUBGBubbleData { Id = request.SpawnHeadIconId });

        // Buffs come from three sources in turn: those for all enemies, the row's and the
        // request's. The loader may return null for the first.
        foreach (int buff in loader.GetEnemyExtraBuffs() ?? [])
            InstantiateAddBuffs(count, buff, configured, monsters);
        foreach (int buff in row.Buff)
            InstantiateAddBuffs(count, buff, configured, monsters);
        foreach (int buff in request.AddBuffs.AsSpan())
            InstantiateAddBuffs(count, buff, configured, monsters);
        foreach (var monster in monsters)
        {
            // CreatePrefab left this row's abilities in the buffer, so they must be handed out
            // before another monster is configured.
            foreach (int ability in _abilityBuffer)
                context.AddAbility(ability, monster, false);
        }

        {
            var ecb = _waveCommands;
            ecb.Clear();
            AddWaveEffects(context, ecb, row, configured, monsters, positions, ref waveRandom);
            ecb.Playback(manager);
        }
        PlaceMonsters(context, row, ref request, monsters, positions, waveSeed);
        // Runs after PlaceMonsters, because it replaces the heading and reads the position for its
        // effect. Its angles continue the random sequence that the extra drops have already drawn
        // from.
        foreach (int ai in row.MonsterAi)
        {
            if (FirstAiTable(loader, ai) == AiTable.MoveToward && loader.TryGetConfig<IAiMoveTowardDef>(ai, out var move))
                ConfigAiMove(count, monsters, move, ref waveRandom);
        }
        if (indicator != Entity.Null)
            PlaceIndicators(count, indicator, positions);
        if (row.Drop.Length % 2 != 0)
            ReportOddDrop(context, row);
        return true;
    }

    private void AddWaveEffects(CombatContext context, CommandBuffer ecb, IMonsterConfigDef row, Entity configured, Span<Entity> monsters,
        Span<Vector2> positions, ref SeededRandom waveRandom)
    {
        var manager = Manager;
        // The appear effect is given the same time as the boss's entry delay. Testing the
        // configured monster is enough, since the others are its clones.
        if (manager.HasComponent<BossTag>(configured))
        {
            int effect = row.AppearPrefab < 2 ? DefaultAppearEffect : row.AppearPrefab;
            for (int i = 0; i < monsters.Length; i++)
                CombatEffectSystem.CreateEffect(ecb, effect, BossDelayEnable, positions[i], monsters[i]);
        }
        int kind = context.resLoader.GetMonsterType(row.Monster);
        // Leaves before the elite effect and the extra drops, but after the boss effect has been
        // recorded.
        if (kind == MonsterTypeNoDrops)
            return;
        if (kind == MonsterTypeElite)
        {
            int elite = context.resLoader.GetMonsterEliteEffect(row.Monster);
            if (elite > 0)
            {
                for (int i = 0; i < monsters.Length; i++)
                    CombatEffectSystem.CreateEffect(ecb, elite, -1f, positions[i], monsters[i]);
            }
        }
        AddExtraDrops(context, ecb, monsters, ref waveRandom);
    }

    // A weight counts per 10 000 000 against a draw in [0, 10 000 000], so weight 0 still drops once in 10 000 001.
    private static void AddExtraDrops(CombatContext context, CommandBuffer ecb, Span<Entity> monsters, ref SeededRandom waveRandom)
    {
        if (context.ExtraDropDatas.Count == 0)
            return;
        foreach (var monster in monsters)
        {
            var drops = default(FixedList64Bytes<int>);
            foreach (var entry in context.ExtraDropDatas.Values)
            {
                // Skipped entries use up no draw, so they do not shift the results of those after
                // them.
                if (entry.Evolution == 0)
                    continue;
                // Drawn even when the list is full, so the number of draws depends on the entries
                // and monsters, not on luck. With weight 500 000, a draw of 500 000 still hits and
                // 500 001 misses.
                uint u = waveRandom.NextUInt(ExtraDropRange);
                if (entry.Weight >= u && drops.Length < MaxExtraDrops)
                    drops.Add(entry.Type == 0 ? entry.DropItemId : entry.ItemId);
            }
            if (drops.Length > 0)
                ecb.AddComponent(monster, new ExtraDropItemOnDead { ExtraDrops = drops });
        }
    }

    private void PlaceMonsters(CombatContext context, IMonsterConfigDef row, ref SpawnData request, Span<Entity> monsters, Span<Vector2> positions,
        uint waveSeed)
    {
        var manager = Manager;
        GetFormationData(context, row.MonsterAi, _formationOffsets, out int posIndex, out float formationDis);
        // The anchor cell can lie beyond a small wave: with index 4 and three monsters, the first
        // position serves instead.
        var anchor = posIndex < positions.Length ? positions[posIndex] : positions[0];
        // The first monster speaks for all, being configured the same way.
        bool rides = request.IsEquipSuitWave && manager.HasComponent<SyncSourceTranslation>(monsters[0]);
        for (int i = 0; i < monsters.Length; i++)
        {
            var pos = positions[i];
            SpawnPositionUtils.GetFormationPos(_formationOffsets, posIndex, i, formationDis, ref anchor, ref pos);
            // An interaction object drops nothing of the wave's when it goes.
            if (!manager.HasComponent<Interactable>(monsters[i]))
                manager.AddComponent(monsters[i], new DropItemOnDead { Random = SeededRandom.CreateFromIndex(waveSeed + (uint)i), AmountExtraMul = 0f });
            // Chain followers get their drop component but keep the transform they have.
            if (request.SnakeFollow)
                continue;
            var toPlayer = context.playerPos - pos;
            // Turns the direction into degrees, reversed and offset by 90: a player straight to
            // the right gives 90, straight up gives 0 and straight left gives -90.
            float facing = MathF.Atan2(toPlayer.Y, toPlayer.X) * -57.29578f + 90f;
            // Done after the facing is worked out, which needs the real position. A monster that
            // syncs its translation from a source starts at zero.
            if (rides)
                pos = Vector2.Zero;
            // Both components get the same position, so that neither keeps the template's.
            manager.SetComponent(monsters[i], new WorldTransform { Position = pos, Rotation = facing, Scale = 1f });
            manager.SetComponent(monsters[i], new LocalTranslation { Value = pos });
        }
    }

    private void PlaceIndicators(int count, Entity indicator, Span<Vector2> positions)
    {
        var indicators = Room(ref _waveIndicators, count);
        // Same layout as the monsters: clones first, the prepared indicator last, one for each
        // position.
        Manager.Instantiate(indicator, indicators[..^1]);
        indicators[count - 1] = indicator;
        for (int i = 0; i < count; i++)
        {
            Manager.SetComponent(indicators[i], new WorldTransform { Position = positions[i], Rotation = 0f, Scale = 1f });
            Manager.SetComponent(indicators[i], new LocalTranslation { Value = positions[i] });
        }
    }

    /// <summary>One add-buff request per monster, each monster its own instigator.</summary>
    public void InstantiateAddBuffs(int count, int buffId, Entity configured, Span<Entity> monsters)
    {
        if (configured == Entity.Null)
            return;
        // Serves as the pattern for the clones; its target and instigator are overwritten below.
        var request = SpawnUtils.AddBuff(Manager, buffId, configured, new Instigator { Value = configured }, 0f);
        if (request == Entity.Null)
            return;
        var requests = Room(ref _waveRequests, count);
        Manager.Instantiate(request, requests[..^1]);
        requests[count - 1] = request;
        for (int i = 0; i < count; i++)
        {
            // Pairs request i with monster i. Without this, all the clones would still aim at the
            // configured monster and stack the buff on it.
            Manager.SetComponent(requests[i], new Target { Value = monsters[i] });
            Manager.SetComponent(requests[i], new Instigator { Value = monsters[i] });
        }
    }

    /// <summary>
    /// Heads every monster of the wave in a fixed direction: one angle as given, two a draw between their absolute
    /// values.
    /// </summary>
    public void ConfigAiMove(int count, Span<Entity> monsters, IAiMoveTowardDef move, ref SeededRandom waveRandom)
    {
        var manager = Manager;
        var world = World;
        for (int i = 0; i < count; i++)
        {
            var monster = monsters[i];
            // A single angle keeps its sign, while a pair loses it: [-30, 60] draws between 30 and
            // 60. Values past the second are ignored, and an empty list heads the monster at 0
            // without using a draw.
            float angle = move.Angle.Length switch
            {
                0 => 0f,
                1 => move.Angle[0],
                _ => waveRandom.NextFloat(MathF.Abs(move.Angle[0]), MathF.Abs(move.Angle[1])),
            };
            if (move.LockAngle == 1)
                manager.AddComponent(monster, new ForceLocalRotation { Value = angle });
            manager.SetComponent(monster, new LocalRotation { Value = angle });
            if (manager.TryGetComponent(monster, out Movement movement))
            {
                // The movement component holds a rotation of its own, which has to agree with the
                // LocalRotation set above.
                movement.rotation = angle;
                manager.SetComponent(monster, movement);
            }
            // Needs exactly four values: the effect id, a number passed on to the effect, then the
            // width and height of its sprite. Other lengths create no effect.
            if (move.EffectArg.Length == 4)
            {
                var at = manager.GetComponent<LocalTranslation>(monster).Value;
                var scale = new ChangeSpriteRendererScale { Size = new Vector2(move.EffectArg[2], move.EffectArg[3]), Angle = angle };
                CombatEffectSystem.CreateEffect(world, (int)move.EffectArg[0], move.EffectArg[1], at, scale, monster);
            }
        }
    }

    private static Span<T> Room<T>(ref T[] array, int count)
    {
        // Grows to at least double, so 10 places asked for 12 become 20. Old contents are not
        // carried over, and a reused array still holds the last wave's values, so callers must
        // overwrite or clear what they take.
        if (array.Length < count)
            array = new T[Math.Max(count, array.Length * 2)];
        return array.AsSpan(0, count);
    }
}
