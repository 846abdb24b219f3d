using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Engine;
using Entities;
using Mathematics;

namespace Combat.Shooting;

// The rotating-knife mode's rules of gain and loss, once per tick: starting knives, knives over time, pick-ups
// claimed into ring slots and their arrival, the knives' trigger size by the owner's state, clashes that cost knives
// their budgets and break them, and the monsters' steering by knife counts. Deferred changes land at the start of
// this tick's damage settlement.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(PlayerDyingSystem)), Before(typeof(Presentation.CombatEffectSystem))]
public sealed partial class RotateKnifeSystem : SystemBase
{
    public const int MaxClaimHits = 64;
    public const float ArrivalDistanceSq = 0.5f;
    public const float DefaultPickupSpeed = 5f;

    private readonly List<Entity> _scratch = new();
    private readonly List<Entity> _holdersToDestroy = new();
    private EntityQuery _initials = null!;
    private EntityQuery _autoAdds = null!;
    private EntityQuery _claimers = null!;
    private EntityQuery _arrivals = null!;
    private EntityQuery _shapes = null!;
    private EntityQuery _clashers = null!;
    private SeededRandom _general;
    private SeededRandom _positions;
    private uint _seed;

    protected override void OnCreate()
    {
        _initials = Query().Read<RotateKnifeInitial>().Read<RotateKnife>().Build();
        _autoAdds = Query().ReadWrite<RotateKnifeAutoAdd>().Read<RotateKnife>().Read<KnifeChild>().Read<SourceEntity>().Build();
        _claimers = Query().Read<WorldTransform>().Read<KnifeChild>().Read<BulletShooterData>().Read<RotateKnife>().Build();
        _arrivals = Query().Read<RotateKnifePickTag>().Read<Target>().Read<WorldTransform>().Build();
        _shapes = Query().Read<ChangeSphereColliderRadiusByMoveState>().Read<RotateKnifeBulletTag>().Read<LocalRotation>()
            .ReadWrite<SphereColliderData>().Build();
        _clashers = Query().Read<WorldTransform>().ReadWrite<RotateKnifeBulletTag>().Read<StatefulTriggerEvent>()
            .None<BulletDestroyer>().Build();
        CreateSteering();
    }

    // The tick seeds come from a generator of the system's own, seeded once from the battle's seeded engine source.
    protected override void OnStartRunning()
    {
        if (!Spatial.SpatialQueryUpdateSystem.IsRotateKnife)
        {
            Enabled = false;
            return;
        }
        _general = new SeededRandom((uint)EngineRandom.Range(1, int.MaxValue));
        _positions = new SeededRandom((uint)_general.NextInt(1, 1000000));
    }

    // The first update follows the start hook that may switch the system off.
    protected override void OnUpdate()
    {
        if (!Enabled || CombatContext.Instance is not { } context)
            return;
        _seed = (uint)_general.NextInt(1, 1000000);
        var positions = _positions;
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        float dt = Time.DeltaSeconds;
        if (!_initials.IsEmptyIgnoreFilter)
            AddInitialKnives(commands);
        if (!_autoAdds.IsEmptyIgnoreFilter)
            AddKnivesOverTime(context, commands, dt);
        if (!_claimers.IsEmptyIgnoreFilter)
            ClaimPickups(commands);
        if (!_arrivals.IsEmptyIgnoreFilter)
            ArrivePickups(commands);
        if (!_shapes.IsEmptyIgnoreFilter)
            SizeShapes();
        if (!_clashers.IsEmptyIgnoreFilter)
            Clash(context, commands, ref positions);
        if (!_steered.IsEmptyIgnoreFilter)
            Steer(context, dt);
    }

    /// <summary>
    /// Gives the ring up to <paramref name="count"/> new knives from its template, capped at KnifeMaxCount; the knives
    /// are made at once and join the ring when <paramref name="commands"/> plays back. The score rises by the asked
    /// count; the owner's protection by the knives made, so that it ends with the last knife. Returns the knives made.
    /// </summary>
    public static int AddKnifeChild(EntityManager em, Entity shooter, ref RotateKnife knife, int count, CommandBuffer commands)
    {
        if (!em.TryGetBuffer(shooter, out DynamicBuffer<KnifeChild> ring))
            return 0;
        int n = Math.Min(count, knife.KnifeMaxCount - ring.Length);
        if (n <= 0 || !em.Exists(knife.BulletPrefab))
            return 0;
        for (int i = 0; i < n; i++)
        {
            var copy = em.Instantiate(knife.BulletPrefab);
            if (em.HasComponent<RotateKnifeBulletTag>(copy))
                em.GetComponentRef<RotateKnifeBulletTag>(copy).ShooterEntity = shooter;
            em.AddComponent(copy, new CollisionLayerData { CollisionLayer = shooter.Index });
            commands.AppendToBuffer(shooter, new KnifeChild { Knife = copy });
        }
        knife.KnifeChildCount += count;
        if (em.TryGetComponent(shooter, out SourceEntity owner) && em.HasComponent<Invincible>(owner.Value))
            em.GetComponentRef<Invincible>(owner.Value).StackCount += n;
        return n;
    }

    /// <summary>The ring radius for <paramref name="count"/> knives: the basic radius plus the extra of the last pair whose threshold it reaches; an unpaired last entry is ignored.</summary>
    public static float GetPickRadius(in RotateKnife knife, int count)
    {
        float extra = 0f;
        var pairs = knife.RadiusExtra.AsSpan();
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            if (count >= pairs[i])
                extra = pairs[i + 1];
        }
        return knife.RadiusBasic + extra;
    }

    private void Collect(EntityQuery query)
    {
        _scratch.Clear();
        foreach (var chunk in query.Chunks)
        {
            foreach (var entity in chunk.Entities)
                _scratch.Add(entity);
        }
    }

    private void AddInitialKnives(CommandBuffer commands)
    {
        Collect(_initials);
        foreach (var shooter in _scratch)
        {
            ref var knife = ref Manager.GetComponentRef<RotateKnife>(shooter);
            if (knife.BulletPrefab == Entity.Null)
                continue;
            var copy = knife;
            AddKnifeChild(Manager, shooter, ref copy, Manager.GetComponent<RotateKnifeInitial>(shooter).InitialCount - 1, commands);
            Manager.SetComponent(shooter, copy);
            Manager.RemoveComponent<RotateKnifeInitial>(shooter);
        }
    }

    private void AddKnivesOverTime(CombatContext context, CommandBuffer commands, float dt)
    {
        Collect(_autoAdds);
        foreach (var shooter in _scratch)
        {
            ref var auto = ref Manager.GetComponentRef<RotateKnifeAutoAdd>(shooter);
            auto.Cd += dt;
            int held = Manager.GetBuffer<KnifeChild>(shooter).Length;
            if (Manager.HasComponent<PlayerTag>(Manager.GetComponent<SourceEntity>(shooter).Value) && context.GameData is { } data)
                data.RotateKnifeMaxCount = Math.Max(data.RotateKnifeMaxCount, held);
            if (auto.Cd < auto.Interval)
                continue;
            int add = auto.AddCount;
            auto.Cd = 0f;
            var knife = Manager.GetComponent<RotateKnife>(shooter);
            AddKnifeChild(Manager, shooter, ref knife, add, commands);
            Manager.SetComponent(shooter, knife);
        }
    }

    private void SizeShapes()
    {
        foreach (var chunk in _shapes.Chunks)
        {
            var ranges = chunk.Read<ChangeSphereColliderRadiusByMoveState>();
            var tags = chunk.Read<RotateKnifeBulletTag>();
            var shapes = chunk.ReadWrite<SphereColliderData>();
            for (int i = 0; i < shapes.Length; i++)
                shapes[i].Radius = tags[i].MoveState == 1 ? ranges[i].MaxBulletRadius : ranges[i].MinBulletRadius;
        }
    }
}
