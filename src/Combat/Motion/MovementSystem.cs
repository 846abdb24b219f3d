using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// The one place where velocities and destinations become positions and headings become drawn rotations. Every
// steering system writes Movement, MoveToPos or a path component before this runs; the steps run in a fixed order
// and each sees the writes of the steps before it. Write claims decide which step owns an entity's position and
// rotation. The frame's delta time is used as it is: combat time scaling does not slow movement. The facing and
// integration steps over the crowd run as order-independent jobs; copying headings costs less than handing it to
// the workers and stays on the calling thread.
[InGroup(typeof(CombatMovementSystemGroup))]
[After(typeof(UpdateLocalToWorldSystem)), After(typeof(MoveAreaLimitSystem)), Before(typeof(SyncWithSourceEntitySystem))]
public sealed partial class MovementSystem : SystemBase
{
    // Squared distance under which a destination counts as reached.
    public const float ArrivalDistanceSq = 0.00001f;

    private readonly List<Entity> _scratch = new();

    // The facing step's memo of velocities and their headings by entity index (nearly every bullet keeps its
    // velocity from frame to frame), and the length it was found too short for.
    private FacedVelocity[] _faced = [];
    private readonly int[] _facedNeeded = new int[1];
    private EntityQuery _AlwaysFaceForward = null!;
    private EntityQuery _ChaseTarget = null!;
    private EntityQuery _OppositeMovement = null!;
    private EntityQuery _SyncSourceRotation = null!;
    private EntityQuery _Move = null!;
    private EntityQuery _FaceMoveToPos = null!;
    private EntityQuery _MoveToPos = null!;
    private EntityQuery _MoveToPosAutoDying = null!;
    private EntityQuery _SelfRotate = null!;
    private EntityQuery _Rotation2D = null!;
    private EntityQuery _LerpRotate = null!;

    protected override void OnCreate()
    {
        _AlwaysFaceForward = Query().Read<AlwaysFaceForward>().ReadWrite<Movement>().Build();
        _ChaseTarget = Query().Read<Target>().Read<ChaseTarget>().ReadWrite<MoveToPos>().Build();
        CreatePathQueries();
        _OppositeMovement = Query().Read<BuffOpposite>().ReadWrite<Movement>().Build();
        _SyncSourceRotation = Query().Read<SourceEntity>().Read<SyncSourceRotation>().Read<LocalRotation>().Read<Movement>()
            .None<MoveToPos>().Build();
        _Move = Query().Read<Movement>().ReadWrite<LocalTranslation>().None<MoveToPos>().FilterWriteClaims().Build();
        _FaceMoveToPos = Query().Read<MoveToPos>().Read<LocalTranslation>().ReadWrite<LocalRotation>()
            .None<SelfRotate>().None<PathArrowMovement>().None<MissileMovement>().FilterWriteClaims().Build();
        _MoveToPos = Query().Read<MoveToPos>().Read<Movable>().ReadWrite<LocalTranslation>().FilterWriteClaims().Build();
        _MoveToPosAutoDying = Query().Read<MoveToPos>().Read<MoveToPosAutoDying>().Read<Movable>().ReadWrite<LocalTranslation>()
            .None<DyingTag>().Build();
        _SelfRotate = Query().Read<SelfRotate>().ReadWrite<LocalRotation>().Build();
        _Rotation2D = Query().Read<Movement>().ReadWrite<LocalRotation>().FilterWriteClaims().Build();
        _LerpRotate = Query().ReadWrite<LocalRotation>().ReadWrite<LerpSelfRotate>().Build();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        if (!_AlwaysFaceForward.IsEmptyIgnoreFilter)
        {
            var job = new FaceForwardJob { Faced = _faced, Needed = _facedNeeded };
            _AlwaysFaceForward.RunParallel(ref job);
            GrowFaced();
        }
        if (!_ChaseTarget.IsEmptyIgnoreFilter)
            ChaseTargets();
        MovePaths(dt);
        if (!_OppositeMovement.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _OppositeMovement.Chunks)
                Reverse(chunk.ReadWrite<Movement>());
        }
        if (!_SyncSourceRotation.IsEmptyIgnoreFilter)
        {
            var rotations = GetComponentLookup<LocalRotation>();
            foreach (var chunk in _SyncSourceRotation.Chunks)
                RelativeToSourceRotation(chunk.Entities, chunk.Read<SourceEntity>(), rotations);
        }
        if (!_Move.IsEmptyIgnoreFilter)
        {
            var job = new IntegrateJob { Dt = dt };
            _Move.RunParallel(ref job);
        }
        if (!_FaceMoveToPos.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _FaceMoveToPos.Chunks)
                FaceDestination(chunk.Read<MoveToPos>(), chunk.Read<LocalTranslation>(), chunk.ReadWrite<LocalRotation>());
        }
        if (!_MoveToPos.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _MoveToPos.Chunks)
                WalkToDestination(chunk.Read<MoveToPos>(), chunk.Read<Movable>(), chunk.ReadWrite<LocalTranslation>(), dt);
        }
        if (!_MoveToPosAutoDying.IsEmptyIgnoreFilter)
            MarkArrivedDying();
        if (!_SelfRotate.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _SelfRotate.Chunks)
                Spin(chunk.Read<SelfRotate>(), chunk.ReadWrite<LocalRotation>(), dt);
        }
        if (!_Rotation2D.IsEmptyIgnoreFilter)
        {
            var job = new CopyHeadingJob();
            _Rotation2D.Run(ref job);
        }
        if (!_LerpRotate.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _LerpRotate.Chunks)
                TimedTurn(chunk.ReadWrite<LerpSelfRotate>(), chunk.ReadWrite<LocalRotation>(), dt);
        }
    }

    private struct FaceForwardJob : IJobChunk
    {
        public FacedVelocity[] Faced;
        public int[] Needed;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            int beyond = FaceForward(chunk.Entities, chunk.ReadWrite<Movement>(), Faced);
            if (beyond == 0)
                return;
            int seen = Volatile.Read(ref Needed[0]);
            while (beyond > seen)
            {
                int was = Interlocked.CompareExchange(ref Needed[0], beyond, seen);
                if (was == seen)
                    break;
                seen = was;
            }
        }
    }

    // New entries hold the heading of a velocity of zero, so every entry is a velocity and its heading.
    private void GrowFaced()
    {
        int needed = _facedNeeded[0];
        if (needed <= _faced.Length)
            return;
        int old = _faced.Length;
        Array.Resize(ref _faced, Math.Max(needed, old * 2));
        _faced.AsSpan(old).Fill(new FacedVelocity(Vector2.Zero));
    }

    private struct IntegrateJob : IJobChunk
    {
        public float Dt;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey) =>
            Integrate(chunk.Read<Movement>(), chunk.ReadWrite<LocalTranslation>(), Dt);
    }

    private struct CopyHeadingJob : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int sortKey) => CopyHeading(chunk.Read<Movement>(), chunk.ReadWrite<LocalRotation>());
    }

    // A target without a position ends the chase at the next tick's damage settlement; until then the destination
    // keeps the target's last position, and the removals are recorded again in every frame.
    private void ChaseTargets()
    {
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        CommandBuffer? commands = null;
        foreach (var chunk in _ChaseTarget.Chunks)
        {
            var targets = chunk.Read<Target>();
            var destinations = chunk.ReadWrite<MoveToPos>();
            var entities = chunk.Entities;
            for (int i = 0; i < destinations.Length; i++)
            {
                if (translations.TryGetComponent(targets[i].Value, out var target))
                {
                    destinations[i].Value = target.Value;
                    continue;
                }
                commands ??= CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
                commands.RemoveComponent<MoveToPos>(entities[i]);
                commands.RemoveComponent<ChaseTarget>(entities[i]);
            }
        }
    }

    // Changes the structure of the entities it visits, so it walks a copy and skips any that no longer qualifies.
    private void MarkArrivedDying()
    {
        _MoveToPosAutoDying.ToEntityList(_scratch);
        foreach (var entity in _scratch)
        {
            if (!_MoveToPosAutoDying.Matches(entity))
                continue;
            var destination = Manager.GetComponent<MoveToPos>(entity).Value;
            var position = Manager.GetComponent<LocalTranslation>(entity).Value;
            if (HasArrived(destination, position))
                Manager.AddComponent<DyingTag>(entity);
        }
        _scratch.Clear();
    }
}
