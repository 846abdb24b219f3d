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
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(EnemyMoveSystem))]
[Before(typeof(MovementSystem))]
public sealed class SimpleRvoSystem : SystemBase
{
    private EntityQuery _agents = null!;
    private SpatialQueryUpdateSystem? _spatial;
    private int[] _neighbours = [];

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
        if (_neighbours.Length < config.rvoNeighbourCount)
            _neighbours = new int[config.rvoNeighbourCount];
        var crowd = new Crowd
        {
            Tree = _spatial.Tree,
            TreeEntities = _spatial.TreeEntities,
            Neighbours = _neighbours.AsSpan(0, config.rvoNeighbourCount),
            Translations = GetComponentLookup<LocalTranslation>(readOnly: true),
            Agents = GetComponentLookup<RvoAgent>(readOnly: true),
            KnockBacks = GetComponentLookup<KnockBack>(),
            Random = new SeededRandom((uint)(Time.ElapsedSeconds + 1)),
            PushFactor = config.pushVelocityFactor,
        };
        foreach (var chunk in _agents.Chunks)
            crowd.Separate(chunk.Entities, chunk.Read<RvoAgent>(), chunk.ReadWrite<LocalTranslation>());
    }

    // What one separation run reads, with its generator for agents standing exactly on a neighbour.
    private ref struct Crowd
    {
        public GridContainer Tree;
        public Entity[] TreeEntities;
        public Span<int> Neighbours;
        public ComponentLookup<LocalTranslation> Translations;
        public ComponentLookup<RvoAgent> Agents;
        public ComponentLookup<KnockBack> KnockBacks;
        public SeededRandom Random;
        public float PushFactor;

        public void Separate(ReadOnlySpan<Entity> entities, ReadOnlySpan<RvoAgent> agents, Span<LocalTranslation> translations)
        {
            for (int i = 0; i < entities.Length; i++)
            {
                var p = translations[i].Value;
                if (!Correction(entities[i], p, agents[i], out var correction))
                    continue;
                if (KnockBacks.HasComponent(entities[i]))
                    KnockBacks.GetRefRW(entities[i]).friction = float.MaxValue;
                translations[i].Value = p + correction * PushFactor;
            }
        }

        // The mean of the overlaps with the counted neighbours, each along the direction away from it; false when
        // no neighbour counts.
        private bool Correction(Entity self, Vector2 p, in RvoAgent agent, out Vector2 correction)
        {
            int hits = Tree.QueryRange(p, agent.radius, Neighbours);
            var sum = Vector2.Zero;
            int count = 0;
            for (int h = 0; h < hits; h++)
            {
                var other = TreeEntities[Neighbours[h]];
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
