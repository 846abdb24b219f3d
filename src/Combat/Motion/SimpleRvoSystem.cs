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

        var crowd = new Crowd
        {
            TreeEntities = _spatial.TreeEntities,
            Row = row,
            Hits = _hits,
            HitCounts = _hitCounts,
            Translations = GetComponentLookup<LocalTranslation>(readOnly: true),
            Agents = GetComponentLookup<RvoAgent>(readOnly: true),
            KnockBacks = GetComponentLookup<KnockBack>(),
            Random = new SeededRandom((uint)(Time.ElapsedSeconds + 1)),
            PushFactor = config.pushVelocityFactor,
        };
        int first = 0;
        foreach (var chunk in _agents.Chunks)
        {
            crowd.Separate(first, chunk.Entities, chunk.Read<RvoAgent>(), chunk.ReadWrite<LocalTranslation>());
            first += chunk.Count;
        }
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
        public Entity[] TreeEntities;
        public int Row;
        public int[] Hits;
        public int[] HitCounts;
        public ComponentLookup<LocalTranslation> Translations;
        public ComponentLookup<RvoAgent> Agents;
        public ComponentLookup<KnockBack> KnockBacks;
        public SeededRandom Random;
        public float PushFactor;

        public void Separate(int first, ReadOnlySpan<Entity> entities, ReadOnlySpan<RvoAgent> agents, Span<LocalTranslation> translations)
        {
            for (int i = 0; i < entities.Length; i++)
            {
                var p = translations[i].Value;
                int at = first + i;
                if (!Correction(entities[i], p, agents[i], Hits.AsSpan(at * Row, HitCounts[at]), out var correction))
                    continue;
                if (KnockBacks.HasComponent(entities[i]))
                    KnockBacks.GetRefRW(entities[i]).friction = float.MaxValue;
                translations[i].Value = p + correction * PushFactor;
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
                var other = TreeEntities[hits[h]];
                if (other == self || !Translations.TryGetComponent(other, out var translation))
                    continue;
                float otherRadius = 0f;
                if (Agents.TryGetComponent(other, out var otherAgent))
                {
                    if (otherAgent.priority < agent.priority)
                        continue;
                    otherRadius = otherAgent.radius;
                }
                var o = translation.Value;
                var d = p - o;
                float lengthSq = d.LengthSquared();
                Vector2 away;
                if (lengthSq > SteeringMath.MinNormal)
                {
                    away = d / MathF.Sqrt(lengthSq);
                }
                else
                {
                    float angle = Random.NextFloat() * MathUtils.PI * 2f;
                    away = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                }
                sum += away * (otherRadius + agent.radius - Vector2.Distance(o, p));
                count++;
            }
            correction = count > 0 ? sum / count : Vector2.Zero;
            return count > 0;
        }
    }
}
