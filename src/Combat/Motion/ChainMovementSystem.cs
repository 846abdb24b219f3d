using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Fellows trail their head like the body of a snake: the head leaves a trail of its positions and each fellow keeps
// to the point of that trail its spacing distance behind the head, measured along the trail. Only the tail trims
// the trail, and only behind its own segment, so fellows visited in any order still find their segments.
[InGroup(typeof(CombatMovementSystemGroup)), Before(typeof(MovementSystem))]
public sealed class ChainMovementSystem : SystemBase
{
    // A head with no fellow left keeps only its newest point, so its trail stays bounded until a fellow links again.
    private const int TrailKeptWithoutFellows = 1;
    private const float MoveThresholdSq = 0.00001f;

    private readonly List<int> _leaving = new();
    private EntityQuery _heads = null!;
    private EntityQuery _trails = null!;
    private EntityQuery _fellows = null!;

    protected override void OnCreate()
    {
        _heads = Query().ReadWrite<ChainHeader>().ReadWrite<ChainNodeRecord>().Build();
        _trails = Query().Read<Movement>().Read<LocalTranslation>().ReadWrite<SnakeWaypoint>().Build();
        _fellows = Query().Read<ChainNode>().Read<ChainNodeState>().Read<Movable>().Read<SnakeMoveMode>().Read<SnakeNode>()
            .ReadWrite<LocalTranslation>().ReadWrite<Movement>().ReadWrite<LocalRotation>().None<MergedTag>().Build();
    }

    protected override void OnUpdate()
    {
        CommandBuffer? tailMoves = null;
        foreach (var chunk in _heads.Chunks)
        {
            var headers = chunk.ReadWrite<ChainHeader>();
            var records = chunk.Buffers<ChainNodeRecord>();
            for (int i = 0; i < headers.Length; i++)
            {
                CheckNode(Manager, records[i], ref headers[i], _leaving);
                if (headers[i].ShouldRebuildRecords)
                {
                    // Played back at the start of the next tick's damage settlement.
                    tailMoves ??= CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
                    RebuildShakeIndex(Manager, records[i], ref headers[i], tailMoves);
                }
            }
        }
        var heads = GetBufferLookup<ChainNodeRecord>(readOnly: true);
        foreach (var chunk in _trails.Chunks)
        {
            var entities = chunk.Entities;
            var movements = chunk.Read<Movement>();
            var positions = chunk.Read<LocalTranslation>();
            var trails = chunk.Buffers<SnakeWaypoint>();
            for (int i = 0; i < movements.Length; i++)
            {
                UpdateWaypoints(trails[i], movements[i].velocity, positions[i].Value);
                if (heads.TryGetBuffer(entities[i], out var fellows) && fellows.Length == 0 && trails[i].Length > TrailKeptWithoutFellows)
                    trails[i].RemoveRange(0, trails[i].Length - TrailKeptWithoutFellows);
            }
        }
        var waypoints = GetBufferLookup<SnakeWaypoint>();
        var radii = GetComponentLookup<ChainNode>(readOnly: true);
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _fellows.Chunks)
        {
            bool isTail = chunk.Has<SnakeTail>();
            var nodes = chunk.Read<ChainNode>();
            var states = chunk.Read<ChainNodeState>();
            var movables = chunk.Read<Movable>();
            var snakes = chunk.Read<SnakeNode>();
            var positions = chunk.ReadWrite<LocalTranslation>();
            var movements = chunk.ReadWrite<Movement>();
            var rotations = chunk.ReadWrite<LocalRotation>();
            for (int i = 0; i < nodes.Length; i++)
            {
                if (!waypoints.TryGetBuffer(snakes[i].Head, out var trail))
                    continue;
                float spacing = SpacingDistance(nodes[i].Radius, states[i].Prev, snakes[i].Index, radii);
                FollowWaypoints(trail, spacing, movables[i].maxSpeed, dt, isTail, ref positions[i].Value, ref movements[i].velocity,
                    ref rotations[i].Value);
            }
        }
    }

    // A member in front that no longer carries a radius, a destroyed one for instance, counts with 0.
    public static float SpacingDistance(float radius, Entity prev, int index, ComponentLookup<ChainNode> radii)
    {
        float prevRadius = radii.TryGetComponent(prev, out var node) ? node.Radius : 0f;
        return (radius + prevRadius) * (index + 1);
    }

    // Highest index first, so the lower indices stay valid while removing.
    public static void CheckNode(EntityManager em, DynamicBuffer<ChainNodeRecord> records, ref ChainHeader header, List<int> leaving)
    {
        leaving.Clear();
        for (int i = records.Length - 1; i >= 0; i--)
        {
            var fellow = records[i].Entity;
            if (fellow == Entity.Null || em.HasComponent<DyingTag>(fellow) || !em.HasComponent<ChainNode>(fellow)
                || em.HasComponent<MergedTag>(fellow))
                leaving.Add(i);
        }
        if (leaving.Count == 0)
            return;
        for (int k = 0; k < leaving.Count; k++)
            records.RemoveAt(leaving[k]);
        header.ShouldRebuildRecords = true;
    }

    // The member in front stays as linking set it.
    public static void RebuildShakeIndex(EntityManager em, DynamicBuffer<ChainNodeRecord> records, ref ChainHeader header,
        CommandBuffer tailMoves)
    {
        header.ShouldRebuildRecords = false;
        int last = records.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            var fellow = records[i].Entity;
            if (em.HasComponent<SnakeNode>(fellow))
            {
                ref var node = ref em.GetComponentRef<SnakeNode>(fellow);
                node.Index = i;
            }
            bool isTail = em.HasComponent<SnakeTail>(fellow);
            if (i < last && isTail)
                tailMoves.RemoveComponent<SnakeTail>(fellow);
            else if (i == last && !isTail)
                tailMoves.AddComponent<SnakeTail>(fellow);
        }
    }

    // A head held in place with a velocity still appends points, 0 apart.
    public static void UpdateWaypoints(DynamicBuffer<SnakeWaypoint> trail, Vector2 velocity, Vector2 position)
    {
        if (velocity == Vector2.Zero)
            return;
        float delta = trail.Length == 0 ? 0f : Vector2.Distance(trail[trail.Length - 1].Pos, position);
        trail.Add(new SnakeWaypoint { Pos = position, DeltaDistance = delta });
    }

    // A trail shorter than the spacing leaves the fellow exactly as it was. The step is clamped to the distance left,
    // so a fellow never passes its point.
    public static void FollowWaypoints(DynamicBuffer<SnakeWaypoint> trail, float spacing, float maxSpeed, float dt, bool isTail,
        ref Vector2 position, ref Vector2 velocity, ref float rotation)
    {
        int n = trail.Length;
        if (n < 2)
            return;
        float c = spacing;
        int j = n - 1;
        while (c > trail[j].DeltaDistance)
        {
            if (j < 2)
                return;
            c -= trail[j].DeltaDistance;
            j--;
        }
        var newer = trail[j];
        float t = newer.DeltaDistance > 0f ? c / newer.DeltaDistance : 0f;
        var target = newer.Pos + (trail[j - 1].Pos - newer.Pos) * t;
        var d = target - position;
        float lengthSq = d.LengthSquared();
        var unit = SteeringMath.NormalizeSafe(d);
        if (lengthSq > MoveThresholdSq)
            position += MathUtils.ClampMagnitude(unit * maxSpeed * dt, MathF.Sqrt(lengthSq));
        velocity = unit * maxSpeed;
        rotation = MathUtils.GetAngleDegree(velocity);
        if (isTail)
            trail.RemoveRange(0, j - 1);
    }
}
