/*
 * Turns deaths near a wave's centre into counted kills and ends waves after a delay. Each update
 * first makes sure the wave's two centre entities exist, because every soul stores the centre as
 * its destination; ReleaseSouls then creates souls for the dead in range. After the wave's attack
 * values are synced, CountArrivals adds arrived souls to KillDictionary and EndDelayedWaves runs
 * down the end timers. Entities are created at once, while destroying them goes through the
 * command buffer. CountArrivals and EndDelayedWaves share _scratch and must not be nested.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Enemies;

// The scenario mode: each wave shows a centre and a range model; monsters dying in the range release souls that
// fly to the centre and count a kill of their kind when they arrive; a finished wave's delayed end stops the clock
// and flags the wave as ended. A wave's new models take the context's places; the previous wave's stay until the
// wave system's ClearWave takes them.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(BarrierSystem)), Before(typeof(CombatArchiveSystem)), AlwaysUpdate]
public sealed class ScenarioSystem : SystemBase
{
    public const float ArrivalDistance = 0.1f;

    /// <summary>
    /// The index is the kind number used throughout: in EndWaveConditions, in a soul's EnemyType
    /// and as the index into KillDictionary.
    /// </summary>
    private readonly EntityQuery[] _deadByKind = new EntityQuery[4];
    private EntityQuery _waveAttacks = null!;
    private EntityQuery _souls = null!;
    private EntityQuery _delays = null!;
    private EntityArchetype _soulArchetype;
    private readonly List<Entity> _scratch = new();
    private readonly List<Vector2> _positions = new();

    public EntityArchetype SoulArchetype => _soulArchetype;

    protected override void OnCreate()
    {
        // Kind 0 is an enemy that is neither boss nor elite, 1 an elite, 2 a boss.
        _deadByKind[0] = Query().Read<DeadTag>().Read<EnemyTag>().Read<LocalTranslation>().None<BossTag>().None<EliteTag>().IncludeDisabled().Build();
        _deadByKind[1] = Query().Read<DeadTag>().Read<EliteTag>().Read<LocalTranslation>().IncludeDisabled().Build();
        _deadByKind[2] = Query().Read<DeadTag>().Read<BossTag>().Read<LocalTranslation>().IncludeDisabled().Build();
        // Kind 3 is any enemy, so it overlaps the others: a dead elite that also has EnemyTag
        // releases one soul for kind 1 and one for kind 3 if the wave lists both.
        _deadByKind[3] = Query().Read<DeadTag>().Read<EnemyTag>().Read<LocalTranslation>().IncludeDisabled().Build();
        _waveAttacks = Query().ReadWrite<WaveSyncWeatherStatBasicAtk>().ReadWrite<StatBasic>().Build();
        _souls = Query().Read<ScenarioFlyEntity>().Read<LocalTranslation>().Build();
        _delays = Query().ReadWrite<ScenarioDelayAction>().Build();
        _soulArchetype = Manager.CreateArchetype(ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<WorldTransform>(),
            ComponentType.ReadWrite<LocalScale>(), ComponentType.ReadWrite<Movable>(), ComponentType.ReadWrite<ScenarioFlyEntity>(),
            ComponentType.ReadWrite<MoveToPos>(), ComponentType.ReadWrite<InScreenRectTag>());
    }

    protected override void OnStartRunning()
    {
        // A missing context or missing game data also compares as different from Scenario, so the
        // system is switched off then too.
        if (CombatContext.Instance?.GameData?.Type != GameMode.Scenario)
            Enabled = false;
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        var data = context?.GameData;
        if (context == null || data == null)
            return;
        var em = Manager;
        var commands = CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>();
        int w = data.WaveCount;
        context.ScenarioWaveDefs.TryGetValue(w, out var row);
        if (w > 0 && row != null)
        {
            context.CenterBoxEntity = EnsureCentre(em, commands, context, context.CenterBoxEntity, row.CenterModelId, w);
            context.CenterRangeEffectEntity = EnsureCentre(em, commands, context, context.CenterRangeEffectEntity, row.RangeModelId, w);
            // Without a centre entity the origin is used, which is also where EnsureCentre places
            // a new one.
            var centre = em.TryGetComponent(context.CenterBoxEntity, out LocalTranslation at) ? at.Value : Vector2.Zero;
            for (int kind = 0; kind < _deadByKind.Length; kind++)
            {
                if (!_deadByKind[kind].IsEmptyIgnoreFilter)
                    ReleaseSouls(em, _deadByKind[kind], kind, row, centre);
            }
        }
        context.ScenarioGMSkipWave?.Invoke();
        foreach (var chunk in _waveAttacks.Chunks)
        {
            var tables = chunk.ReadWrite<WaveSyncWeatherStatBasicAtk>();
            var stats = chunk.ReadWrite<StatBasic>();
            for (int i = 0; i < tables.Length; i++)
                SyncAttack(ref tables[i], ref stats[i], w);
        }
        CountArrivals(em, commands, data);
        EndDelayedWaves(em, commands, context, Time.DeltaSeconds);
    }

    private static Entity EnsureCentre(EntityManager em, CommandBuffer commands, CombatContext context, Entity current, int modelId, int wave)
    {
        // A model id without a row leaves the entity already held, so an earlier wave's centre can
        // stay in use.
        if (!context.resLoader.TryGetConfig<IModelDef>(modelId, out _))
            return current;
        // The wave number stored on the entity makes this run once per wave: later updates of the
        // same wave find it equal and create nothing.
        if (em.TryGetComponent(current, out ScenarioCenterEntity made) && made.LastWaveCount == wave)
            return current;
        var entity = em.CreateEntity();
        em.AddComponent(entity, new ScenarioCenterEntity { LastWaveCount = wave });
        em.AddComponent(entity, new LocalTranslation { Value = Vector2.Zero });
        em.AddComponent(entity, new Invincible { StackCount = 1 });
        em.AddComponent(entity, new WorldTransform { Position = Vector2.Zero, Rotation = 0f, Scale = 0f });
        PlayerCreator.LoadModel(entity, commands, modelId, 0f, null, clearOld: false);
        return entity;
    }

    /// <summary>Whether <paramref name="position"/> lies in the wave's range around <paramref name="centre"/>.</summary>
    public static bool InRange(float[] range, Vector2 centre, Vector2 position) => range.Length switch
    {
        1 => Vector2.Distance(position, centre) <= range[0] / 2f,
        2 => MathF.Abs(position.X - centre.X) <= range[0] / 2f && MathF.Abs(position.Y - centre.Y) <= range[1] / 2f,
        _ => true,
    };

    private static bool Listed(int[] conditions, int kind)
    {
        // Conditions come in pairs with the kind first, so { 0, 30, 2, 1 } lists kinds 0 and 2;
        // the second number of a pair is not compared here.
        for (int i = 0; i < conditions.Length; i += 2)
        {
            if (conditions[i] == kind)
                return true;
        }
        return false;
    }

    private void ReleaseSouls(EntityManager em, EntityQuery dead, int kind, IScenarioWaveDef row, Vector2 centre)
    {
        // Positions are gathered before any soul is created, so no entity is added while the
        // chunks are being walked.
        _positions.Clear();
        foreach (var chunk in dead.Chunks)
        {
            foreach (var at in chunk.Read<LocalTranslation>())
            {
                // Range numbers are full sizes, not half: { 6 } reaches 3 from the centre, and {
                // 6, 4 } reaches 3 in x and 2 in y.
                if (InRange(row.EffectRange, centre, at.Value))
                    _positions.Add(at.Value);
            }
        }
        if (!Listed(row.EndWaveConditions, kind) || _positions.Count == 0)
            return;
        float scale = At(row.FlyScaleAndSpeed, 0);
        float speed = At(row.FlyScaleAndSpeed, 1);
        // Model loads are recorded here and played back once all the souls exist, before this
        // method returns.
        using var views = new CommandBuffer();
        foreach (var position in _positions)
        {
            var soul = em.CreateEntity(_soulArchetype);
            em.SetComponent(soul, new Movable { maxSpeed = speed });
            em.SetComponent(soul, new ScenarioFlyEntity { EndPos = centre, EnemyType = kind });
            em.SetComponent(soul, new MoveToPos { Value = centre });
            em.SetComponent(soul, new LocalTranslation { Value = position });
            em.SetComponent(soul, new WorldTransform { Position = position, Rotation = 0f, Scale = scale });
            em.SetComponent(soul, new LocalScale { Value = scale });
            if (row.FlyModeId > 0)
                PlayerCreator.LoadModel(soul, views, row.FlyModeId, scale, null, clearOld: false);
        }
        views.Playback(em);
    }

    // A missing or zero value stands for 1.
    private static float At(float[] values, int index) => index < values.Length && values[index] != 0f ? values[index] : 1f;

    /// <summary>Takes the attack of the pair for <paramref name="wave"/>, once per wave number.</summary>
    public static void SyncAttack(ref WaveSyncWeatherStatBasicAtk table, ref StatBasic stat, int wave)
    {
        if (table.LastSyncAtkWaveCount == wave)
            return;
        var pairs = table.WeatherWaveAtk;
        // With { 1, 50, 3, 80 }, wave 1 sets the attack to 50, wave 2 finds no pair and keeps 50,
        // and wave 3 sets 80. A last number without a partner is ignored.
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            if (pairs[i] == wave)
            {
                stat.Atk.Normal = pairs[i + 1];
                break;
            }
        }
        // Stored even when no pair matched, so the table is not searched again during this wave.
        table.LastSyncAtkWaveCount = wave;
    }

    private void CountArrivals(EntityManager em, CommandBuffer commands, CombatGameData data)
    {
        if (_souls.IsEmptyIgnoreFilter)
            return;
        _souls.ToEntityList(_scratch);
        foreach (var soul in _scratch)
        {
            var fly = em.GetComponent<ScenarioFlyEntity>(soul);
            // A soul released closer than ArrivalDistance to the centre is counted in the same
            // update, because this runs after ReleaseSouls.
            if (Vector2.Distance(em.GetComponent<LocalTranslation>(soul).Value, fly.EndPos) >= ArrivalDistance)
                continue;
            var kills = data.KillDictionary;
            // A kind beyond the array is not counted, but its soul is still destroyed.
            if (kills != null && fly.EnemyType >= 0 && fly.EnemyType < kills.Length)
                kills[fly.EnemyType]++;
            commands.DestroyEntity(soul);
        }
    }

    private void EndDelayedWaves(EntityManager em, CommandBuffer commands, CombatContext context, float dt)
    {
        if (_delays.IsEmptyIgnoreFilter)
            return;
        _delays.ToEntityList(_scratch);
        foreach (var marker in _scratch)
        {
            ref var delay = ref em.GetComponentRef<ScenarioDelayAction>(marker);
            delay.DelayTime -= dt;
            // A delay that starts at zero or below ends the wave in the first update that sees it.
            if (delay.DelayTime > 0f)
                continue;
            // Stops the combat clock and flags the wave together; destroying the marker keeps the
            // end from being repeated.
            context.CombatTimeScale = 0f;
            context.GameData?.SetWaveEnd(true);
            commands.DestroyEntity(marker);
        }
    }
}
