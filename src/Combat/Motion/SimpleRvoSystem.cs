using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;
using Mathematics;

namespace Combat.Motion;

// Keeps characters from piling up: every few passes each separation agent is moved straight out of the overlapping
// agents of equal or higher priority found in the main grid. Neighbours come from the grid built at the start of the
// pass, distances from the positions at the start of this step: every correction is worked out before any is applied,
// so the step does not depend on the order agents are visited in and runs as two order-independent jobs. A
// neighbour that has moved off since the grid was built pulls the agent towards itself. A separated agent loses its
// knock-back at the knock-back step that follows. Tower-defense battles never separate.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(EnemyMoveSystem))]
[Before(typeof(MovementSystem))]
public sealed class SimpleRvoSystem : SystemBase
{
    // The most neighbours one agent looks at on a thread's stack; a larger count takes an array kept per thread.
    private const int StackNeighbours = 256;

    [ThreadStatic] private static int[]? _wideNeighbours;

    private EntityQuery _agents = null!;
    private SpatialQueryUpdateSystem? _spatial;
    private Vector2[] _corrections = [];
    private bool[] _corrected = [];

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
        if (_corrections.Length < count)
        {
            _corrections = new Vector2[Math.Max(count, _corrections.Length * 2)];
            _corrected = new bool[_corrections.Length];
        }
        var find = new FindCorrections
        {
            Tree = _spatial.Tree,
            TreeEntities = _spatial.TreeEntities,
            NeighbourCount = config.rvoNeighbourCount,
            Translations = GetComponentLookup<LocalTranslation>(readOnly: true),
            Agents = GetComponentLookup<RvoAgent>(readOnly: true),
            Seed = (uint)(Time.ElapsedSeconds + 1),
            Corrections = _corrections,
            Corrected = _corrected,
        };
        _agents.RunParallelIndexed(ref find);
        var apply = new ApplyCorrections { Corrections = _corrections, Corrected = _corrected, PushFactor = config.pushVelocityFactor };
        _agents.RunParallelIndexed(ref apply);
    }

    // Reads positions only; writes each agent's correction to its own slot.
    private struct FindCorrections : IJobChunkRange
    {
        public GridContainer Tree;
        public Entity[] TreeEntities;
        public int NeighbourCount;
        public ComponentLookup<LocalTranslation> Translations;
        public ComponentLookup<RvoAgent> Agents;
        public uint Seed;
        public Vector2[] Corrections;
        public bool[] Corrected;

        public void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            Span<int> neighbours = NeighbourCount <= StackNeighbours ? stackalloc int[NeighbourCount] : WideNeighbours(NeighbourCount);
            var entities = chunk.Entities;
            var agents = chunk.Read<RvoAgent>();
            var translations = chunk.Read<LocalTranslation>();
            for (int i = 0; i < entities.Length; i++)
            {
                int at = firstEntityIndex + i;
                Corrected[at] = Correction(entities[i], translations[i].Value, agents[i], neighbours, out Corrections[at]);
            }
        }

        private static Span<int> WideNeighbours(int count)
        {
            if (_wideNeighbours == null || _wideNeighbours.Length < count)
                _wideNeighbours = new int[count];
            return _wideNeighbours.AsSpan(0, count);
        }

        // The mean of the overlaps with the counted neighbours, each along the direction away from it; false when
        // no neighbour counts. An agent standing exactly on a neighbour leaves it in a direction drawn from a
        // generator of its own, so the draw does not depend on which agents drew before it.
        private readonly bool Correction(Entity self, Vector2 p, in RvoAgent agent, Span<int> neighbours, out Vector2 correction)
        {
            int hits = Tree.QueryRange(p, agent.radius, neighbours);
            var sum = Vector2.Zero;
            int count = 0;
            var random = default(SeededRandom);
            bool drawn = false;
            for (int h = 0; h < hits; h++)
            {
                var other = TreeEntities[neighbours[h]];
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
                    if (!drawn)
                    {
                        random = new SeededRandom(SeededRandom.WangHash(Seed ^ SeededRandom.WangHash((uint)self.Index)));
                        drawn = true;
                    }
                    float angle = random.NextFloat() * MathUtils.PI * 2f;
                    away = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                }
                sum += away * (otherRadius + agent.radius - Vector2.Distance(o, p));
                count++;
            }
            correction = count > 0 ? sum / count : Vector2.Zero;
            return count > 0;
        }
    }

    private struct ApplyCorrections : IJobChunkRange
    {
        public Vector2[] Corrections;
        public bool[] Corrected;
        public float PushFactor;

        public void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            var translations = chunk.ReadWrite<LocalTranslation>();
            // Opened for writing only when an agent of the run is moved, as a write through a lookup would.
            Span<KnockBack> knockBacks = default;
            bool opened = false;
            for (int i = 0; i < translations.Length; i++)
            {
                int at = firstEntityIndex + i;
                if (!Corrected[at])
                    continue;
                if (!opened)
                {
                    knockBacks = chunk.ReadWrite<KnockBack>();
                    opened = true;
                }
                if (!knockBacks.IsEmpty)
                    knockBacks[i].friction = float.MaxValue;
                translations[i].Value += Corrections[at] * PushFactor;
            }
        }
    }
}
