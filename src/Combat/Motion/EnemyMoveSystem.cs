using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Motion;

// Steers the monsters every pass: turns them to the player at their top speed, circles the units the action
// scripts asked to circle, counts moved distance, lets attractors pull monsters and drives the range-gain dash.
// Without a player to chase every monster stops and nothing else runs in that pass. Knocked-back monsters keep the
// velocity the knock-back gives them: the chase and the speed step filter by write claims. Structural changes play
// back at the start of the next simulation pass. The chase and the speed step touch each monster alone and run as
// order-independent jobs; the distance count, as cheap as handing it to the workers, stays on the calling thread.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(UpdateLocalToWorldSystem))]
[Before(typeof(MovementSystem))]
public sealed partial class EnemyMoveSystem : SystemBase
{
    // Squared distance to the target within which the heading is kept.
    public const float FrozenHeadingDistanceSq = 0.001f;

    // Squared distance to the target within which a monster without a top speed stands (0.2 × 0.2 in single).
    public const float ArrivedDistanceSq = 0.040000003f;

    // Squared distance a monster must have moved since the last count for its move to be counted.
    public const float CountedMoveSq = 0.001f;

    private EntityQuery _players = null!;
    private EntityQuery _stopped = null!;
    private EntityQuery _chasers = null!;
    private EntityQuery _speeds = null!;
    private EntityQuery _circling = null!;
    private EntityQuery _distances = null!;
    private EntityQuery _attractors = null!;
    private EntityQuery _attractable = null!;
    private EntityQuery _masks = null!;
    private EntityQuery _rangeGains = null!;

    protected override void OnCreate()
    {
        _players = Query().Read<LocalTranslation>().Any<PlayerTag>().Any<ClanPUBGAiTag>().None<DyingTag>().Build();
        _stopped = Query().Read<EnemyTag>().ReadWrite<Movement>().None<DeadTag>().Build();
        _chasers = Query().Read<LocalTranslation>().Read<EnemyTag>().ReadWrite<Movement>()
            .None<DeadTag>().None<DontChasePlayer>().None<IgnoreChasePlayerTag>().FilterWriteClaims().Build();
        _speeds = Query().Read<Movable>().Read<EnemyTag>().ReadWrite<Movement>()
            .None<DeadTag>().FilterWriteClaims().ChangeFilter<Movement>().Build();
        _circling = Query().ReadWrite<RotateToPlayer>().ReadWrite<LocalRotation>().Build();
        _distances = Query().Read<LocalTranslation>().Read<EnemyTag>().ReadWrite<ActionCounter>().ReadWrite<TranslationRecord>()
            .ChangeFilter<TranslationRecord>().Build();
        _attractors = Query().Read<AttractObject>().Read<WorldTransform>().Build();
        _attractable = Query().Read<EnemyTag>().Read<LocalTranslation>().None<NotAttractable>().Build();
        _masks = Query().ReadWrite<MaskAttractData>().Build();
        _rangeGains = Query().ReadWrite<BuffRangeGain>().ReadWrite<Movement>().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float dt = Time.DeltaSeconds;
        if (!TryFindTarget(out var target))
        {
            foreach (var chunk in _stopped.Chunks)
                Stop(chunk.ReadWrite<Movement>());
            return;
        }
        if (!_chasers.IsEmptyIgnoreFilter)
        {
            var job = new ChaseJob { Target = target };
            _chasers.RunParallel(ref job);
        }
        if (!_speeds.IsEmptyIgnoreFilter)
        {
            var job = new TopSpeedJob();
            _speeds.RunParallel(ref job);
        }
        if (!_circling.IsEmptyIgnoreFilter)
            CirclePlayer(context.playerEntity, dt);
        if (!_distances.IsEmptyIgnoreFilter)
        {
            var job = new CountDistanceJob();
            _distances.Run(ref job);
        }
        bool attracting = !_attractors.IsEmptyIgnoreFilter;
        bool dashing = !_rangeGains.IsEmptyIgnoreFilter && !_attractable.IsEmptyIgnoreFilter;
        if (attracting || dashing)
            TakeAttractableSnapshot();
        if (attracting)
            Attract();
        if (!_masks.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _masks.Chunks)
                CoolDown(chunk.ReadWrite<MaskAttractData>(), dt);
        }
        if (dashing)
            DashAndPulse(dt);
    }

    private struct ChaseJob : IJobChunk
    {
        public Vector2 Target;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey) =>
            Chase(chunk.Read<LocalTranslation>(), chunk.ReadWrite<Movement>(), Target);
    }

    private struct TopSpeedJob : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int sortKey) => KeepTopSpeed(chunk.Read<Movable>(), chunk.ReadWrite<Movement>());
    }

    private struct CountDistanceJob : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int sortKey) =>
            CountDistance(chunk.Read<LocalTranslation>(), chunk.ReadWrite<ActionCounter>(), chunk.ReadWrite<TranslationRecord>());
    }

    // The first living hero of the player set, or without one the last member of the set that has a position.
    private bool TryFindTarget(out Vector2 target)
    {
        target = default;
        bool found = false;
        foreach (var chunk in _players.Chunks)
        {
            var translations = chunk.Read<LocalTranslation>();
            var health = chunk.Read<HealthData>();
            bool heroes = chunk.Has<PlayerTag>();
            for (int i = 0; i < translations.Length; i++)
            {
                target = translations[i].Value;
                found = true;
                if (heroes && !health.IsEmpty && health[i].hp > 0f)
                    return true;
            }
        }
        return found;
    }

    public static void Stop(Span<Movement> movements)
    {
        for (int i = 0; i < movements.Length; i++)
            movements[i].velocity = Vector2.Zero;
    }

    // The velocity is the offset itself, not scaled: the speed step that follows gives monsters with a top speed
    // their speed along the heading.
    public static void Chase(ReadOnlySpan<LocalTranslation> translations, Span<Movement> movements, Vector2 target)
    {
        for (int i = 0; i < movements.Length; i++)
        {
            ref var movement = ref movements[i];
            var d = target - translations[i].Value;
            float distanceSq = d.LengthSquared();
            if (distanceSq < FrozenHeadingDistanceSq)
            {
                movement.velocity = Vector2.Zero;
                continue;
            }
            movement.rotation = MathUtils.GetAngleDegree(d);
            movement.velocity = distanceSq < ArrivedDistanceSq ? Vector2.Zero : d;
        }
    }

    public static void KeepTopSpeed(ReadOnlySpan<Movable> movables, Span<Movement> movements)
    {
        for (int i = 0; i < movements.Length; i++)
        {
            ref var movement = ref movements[i];
            float r = movement.rotation * MathUtils.Deg2Rad;
            movement.velocity = new Vector2(MathF.Sin(r), MathF.Cos(r)) * movables[i].maxSpeed;
        }
    }

    public static void CountDistance(ReadOnlySpan<LocalTranslation> translations, Span<ActionCounter> counters, Span<TranslationRecord> records)
    {
        for (int i = 0; i < records.Length; i++)
        {
            var position = translations[i].Value;
            float distanceSq = Vector2.DistanceSquared(position, records[i].Value);
            if (distanceSq <= CountedMoveSq)
                continue;
            float distance = MathF.Sqrt(distanceSq);
            records[i].Value = position;
            counters[i].Count(TriggerType.MoveDistance, distance);
        }
    }
}
