using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;
using Mathematics;

namespace Combat.Motion;

// Keeps characters from piling up: every few passes each separation agent is moved straight out of the overlapping
// agents of equal or higher priority found in the main grid. Agents are visited in query order and each sees the
// moves of those before it. Neighbours come from the grid built at the start of the pass, distances from current
// positions, so a neighbour that has moved off since pulls the agent towards itself. A separated agent loses its
// knock-back at the knock-back step that follows. Tower-defense battles never separate.
//
// An agent's own position changes only when it is visited, and the grid not at all, so every agent's grid query is
// known before the visit: the queries run first as an order-independent job, the visits after them in order.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(EnemyMoveSystem))]
[Before(typeof(MovementSystem))]
public sealed class SimpleRvoSystem : SystemBase
{
    private EntityQuery _agents = null!;
    private SpatialQueryUpdateSystem? _spatial;
    // Per agent in query order: its grid hits in a row of `rvoNeighbourCount` slots, and how many there are.
    private int[] _hits = [];
    private int[] _hitCounts = [];
    private readonly Neighbours _neighbours = new();

    // Passes since separation last worked.
    private int _framePassed;

    protected override void OnCreate()
    {
        _agents = Query().Read<RvoAgent>().ReadWrite<LocalTranslation>().Build();
        if (CombatContext.Instance?.GameData?.Type == GameMode.TowerDefense)
            Enabled = false;
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        var config = context.GlobalConfig;
        // Switched off (a negative count too), separation leaves the pass count alone and resumes where its cadence
        // stood.
        if (config.rvoNeighbourCount <= 0)
            return;
        int passed = _framePassed++;
        if (passed <= config.rvoFrameGap)
            return;
        _framePassed = 0;
        _spatial ??= World.GetExistingSystem<SpatialQueryUpdateSystem>();
        if (_spatial == null)
            return;
        int count = _agents.CalculateEntityCount();
        int row = config.rvoNeighbourCount;
        if (_hitCounts.Length < count)
            _hitCounts = new int[Math.Max(count, _hitCounts.Length * 2)];
        if (_hits.Length < (long)_hitCounts.Length * row)
            _hits = new int[_hitCounts.Length * row];
        var find = new FindNeighbours { Tree = _spatial.Tree, Row = row, Hits = _hits, HitCounts = _hitCounts };
        _agents.RunParallelIndexed(ref find);

        _neighbours.Begin(_spatial.TreeEntities, IndexBound(_agents), GetComponentLookup<LocalTranslation>(readOnly: true),
            GetComponentLookup<RvoAgent>(readOnly: true));
        var crowd = new Crowd
        {
            Neighbours = _neighbours,
            Row = row,
            Hits = _hits,
            HitCounts = _hitCounts,
            Random = new SeededRandom((uint)(Time.ElapsedSeconds + 1)),
            PushFactor = config.pushVelocityFactor,
        };
        int first = 0;
        foreach (var chunk in _agents.Chunks)
        {
            crowd.Separate(first, chunk);
            first += chunk.Count;
        }
    }

    // One more than the highest entity index among the agents.
    private static int IndexBound(EntityQuery agents)
    {
        int bound = 0;
        foreach (var chunk in agents.Chunks)
        {
            foreach (var entity in chunk.Entities)
                bound = Math.Max(bound, entity.Index + 1);
        }
        return bound;
    }

    // Reads positions and the grid only; writes each agent's own row of hits.
    private struct FindNeighbours : IJobChunkRange
    {
        public GridContainer Tree;
        public int Row;
        public int[] Hits;
        public int[] HitCounts;

        public void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            var agents = chunk.Read<RvoAgent>();
            var translations = chunk.Read<LocalTranslation>();
            for (int i = 0; i < agents.Length; i++)
            {
                int at = firstEntityIndex + i;
                HitCounts[at] = Tree.QueryRange(translations[i].Value, agents[i].radius, Hits.AsSpan(at * Row, Row));
            }
        }
    }

    // What one separation run reads, with its generator for agents standing exactly on a neighbour.
    private struct Crowd
    {
        public Neighbours Neighbours;
        public int Row;
        public int[] Hits;
        public int[] HitCounts;
        public SeededRandom Random;
        public float PushFactor;

        public void Separate(int first, in ArchetypeChunk chunk)
        {
            var entities = chunk.Entities;
            var agents = chunk.Read<RvoAgent>();
            var translations = chunk.ReadWrite<LocalTranslation>();
            bool knockable = chunk.Has<KnockBack>();
            // Opened at the first separated agent, so a chunk in which none moves is not marked as changed.
            var knockBacks = Span<KnockBack>.Empty;
            for (int i = 0; i < entities.Length; i++)
            {
                var p = translations[i].Value;
                int at = first + i;
                if (!Correction(entities[i], p, agents[i], Hits.AsSpan(at * Row, HitCounts[at]), out var correction))
                    continue;
                if (knockable)
                {
                    if (knockBacks.IsEmpty)
                        knockBacks = chunk.ReadWrite<KnockBack>();
                    knockBacks[i].friction = float.MaxValue;
                }
                var moved = p + correction * PushFactor;
                translations[i].Value = moved;
                Neighbours.Moved(entities[i], moved);
            }
        }

        // The mean of the overlaps with the counted neighbours, each along the direction away from it; false when
        // no neighbour counts.
        private bool Correction(Entity self, Vector2 p, in RvoAgent agent, ReadOnlySpan<int> hits, out Vector2 correction)
        {
            var sum = Vector2.Zero;
            int count = 0;
            for (int h = 0; h < hits.Length; h++)
            {
                ref readonly var other = ref Neighbours.Of(hits[h]);
                if (!other.Placed || other.Entity == self || other.Priority < agent.priority)
                    continue;
                var d = p - other.Position;
                float lengthSq = d.LengthSquared();
                // The distance both ways squares to the same bits, so one root serves the direction and the overlap.
                float distance = MathF.Sqrt(lengthSq);
                Vector2 away;
                if (lengthSq > SteeringMath.MinNormal)
                {
                    away = d / distance;
                }
                else
                {
                    float angle = Random.NextFloat() * MathUtils.PI * 2f;
                    away = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                }
                sum += away * (other.Radius + agent.radius - distance);
                count++;
            }
            correction = count > 0 ? sum / count : Vector2.Zero;
            return count > 0;
        }
    }

    // The grid points' entities as separation reads them, each looked up once per run at its first hit. A point
    // keeps its entity's current position: an agent that moves updates its own point if it was read already, and one
    // read later is read after the move.
    private sealed class Neighbours
    {
        private Entity[] _entities = [];
        private ComponentLookup<LocalTranslation> _translations;
        private ComponentLookup<RvoAgent> _agents;
        private Neighbour[] _points = [];
        // The run that read each point; a point read in an earlier run is read again.
        private int[] _readIn = [];
        private int _run;
        // By entity index, the point last read for that entity; it names the entity only while the point does. Only
        // agents move, so indices past the agents' are not kept.
        private int[] _pointOf = [];

        public void Begin(Entity[] entities, int agentIndexBound, ComponentLookup<LocalTranslation> translations,
            ComponentLookup<RvoAgent> agents)
        {
            _entities = entities;
            _translations = translations;
            _agents = agents;
            if (_pointOf.Length < agentIndexBound)
                _pointOf = new int[Math.Max(agentIndexBound, _pointOf.Length * 2)];
            if (_points.Length < entities.Length)
            {
                _points = new Neighbour[entities.Length];
                _readIn = new int[entities.Length];
                _run = 0;
            }
            if (++_run == 0)
            {
                Array.Clear(_readIn);
                _run = 1;
            }
        }

        public ref readonly Neighbour Of(int point)
        {
            ref var neighbour = ref _points[point];
            if (_readIn[point] != _run)
            {
                _readIn[point] = _run;
                neighbour = Read(_entities[point]);
                int index = neighbour.Entity.Index;
                if (neighbour.Placed && index < _pointOf.Length)
                    _pointOf[index] = point;
            }
            return ref neighbour;
        }

        public void Moved(Entity entity, Vector2 position)
        {
            int index = entity.Index;
            if ((uint)index >= (uint)_pointOf.Length)
                return;
            int point = _pointOf[index];
            if (_readIn[point] == _run && _points[point].Entity == entity)
                _points[point].Position = position;
        }

        // Without a position the point does not count; without an agent it counts with radius 0 and gives way to
        // no priority.
        private Neighbour Read(Entity entity)
        {
            if (!_translations.TryGetComponent(entity, out var translation))
                return default;
            if (_agents.TryGetComponent(entity, out var agent))
                return new Neighbour(entity, translation.Value, agent.radius, agent.priority);
            return new Neighbour(entity, translation.Value, 0f, float.PositiveInfinity);
        }
    }

    private struct Neighbour(Entity entity, Vector2 position, float radius, float priority)
    {
        public readonly Entity Entity = entity;
        public Vector2 Position = position;
        public readonly float Radius = radius;
        public readonly float Priority = priority;
        public readonly bool Placed = true;
    }
}
