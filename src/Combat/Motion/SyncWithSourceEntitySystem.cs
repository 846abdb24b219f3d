using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Motion;

// Places attached entities from their source's world transform, as it stands when each one is visited: normally
// the one composed at the start of the movement group, before the source's own movement in this pass. An entity
// whose source has no world transform (gone, for one) keeps its last one.
//
// Where no source is itself attached, no entity reads a value this system writes, so the order of the visits does
// not matter: the new transforms are worked out over the workers into a scratch list and copied in afterwards. One
// source that is attached (a chain) sends the whole pass back to the ordered walk, which the scratch left untouched.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(MovementSystem)), Before(typeof(PathOrbitSystem))]
public sealed class SyncWithSourceEntitySystem : SystemBase
{
    private EntityQuery _positionOnly = null!;
    private EntityQuery _positionAndRotation = null!;
    private EntityQuery _scale = null!;
    private WorldTransform[] _positionResults = [];
    private WorldTransform[] _bothResults = [];
    private readonly int[] _chained = new int[1];

    protected override void OnCreate()
    {
        _positionOnly = Query().Read<SourceEntity>().Read<LocalTranslation>().Read<SyncSourceTranslation>()
            .ReadWrite<WorldTransform>().None<SyncSourceRotation>().Build();
        _positionAndRotation = Query().Read<SourceEntity>().Read<LocalTranslation>().Read<LocalRotation>()
            .Read<SyncSourceTranslation>().Read<SyncSourceRotation>().ReadWrite<WorldTransform>().Build();
        _scale = Query().Read<SourceEntity>().Read<SyncSourceTrans2D>().ReadWrite<LocalScale>().Build();
    }

    protected override void OnUpdate()
    {
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        if (!FollowSpread(worlds))
            FollowInOrder(worlds);
        // After the transforms, so a scale taken from the source reaches the world transform in the next pass.
        var scales = GetComponentLookup<LocalScale>(readOnly: true);
        foreach (var chunk in _scale.Chunks)
            FollowScale(chunk.Read<SourceEntity>(), chunk.Read<SyncSourceTrans2D>(), chunk.ReadWrite<LocalScale>(), scales);
    }

    private void FollowInOrder(ComponentLookup<WorldTransform> worlds)
    {
        foreach (var chunk in _positionOnly.Chunks)
        {
            FollowPosition(chunk.Read<SourceEntity>(), chunk.Read<LocalTranslation>(), chunk.Read<LocalRotation>(),
                chunk.Read<LocalScale>(), chunk.ReadWrite<WorldTransform>(), worlds);
        }
        foreach (var chunk in _positionAndRotation.Chunks)
        {
            FollowPositionAndRotation(chunk.Read<SourceEntity>(), chunk.Read<LocalTranslation>(), chunk.Read<LocalRotation>(),
                chunk.Read<LocalScale>(), chunk.Read<FlipXRotationTag>(), chunk.Read<ChangeFashionPosWithRide>(),
                chunk.ReadWrite<WorldTransform>(), worlds);
        }
    }

    // Returns false, having written nothing, when the pass is too small to hand out or a source is attached.
    private bool FollowSpread(ComponentLookup<WorldTransform> worlds)
    {
        int positionOnly = _positionOnly.CalculateRowCount();
        int both = _positionAndRotation.CalculateRowCount();
        if (positionOnly + both < World.MinParallelEntities || JobItems.ThreadCount == 1)
            return false;
        if (_positionResults.Length < positionOnly)
            _positionResults = new WorldTransform[Math.Max(positionOnly, 2 * _positionResults.Length)];
        if (_bothResults.Length < both)
            _bothResults = new WorldTransform[Math.Max(both, 2 * _bothResults.Length)];
        _chained[0] = 0;
        var job = new FollowJob
        {
            Worlds = worlds,
            Attached = GetComponentLookup<SyncSourceTranslation>(readOnly: true),
            Chained = _chained,
            Results = _positionResults,
        };
        _positionOnly.RunParallelIndexed(ref job);
        job.Results = _bothResults;
        job.WithRotation = true;
        _positionAndRotation.RunParallelIndexed(ref job);
        if (_chained[0] != 0)
            return false;
        CopyIn(_positionOnly, _positionResults);
        CopyIn(_positionAndRotation, _bothResults);
        return true;
    }

    private static void CopyIn(EntityQuery query, WorldTransform[] results)
    {
        int at = 0;
        foreach (var chunk in query.Chunks)
        {
            var worlds = chunk.ReadWrite<WorldTransform>();
            results.AsSpan(at, worlds.Length).CopyTo(worlds);
            at += worlds.Length;
        }
    }

    // Each run starts from its entities' present transforms, so one whose source is gone keeps its own.
    private struct FollowJob : IJobChunkRange
    {
        public ComponentLookup<WorldTransform> Worlds;
        public ComponentLookup<SyncSourceTranslation> Attached;
        public int[] Chained;
        public WorldTransform[] Results;
        public bool WithRotation;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            var sources = chunk.Read<SourceEntity>();
            for (int i = 0; i < sources.Length; i++)
            {
                if (Attached.HasComponent(sources[i].Value))
                {
                    Chained[0] = 1;
                    return;
                }
            }
            var results = Results.AsSpan(firstEntityIndex, sources.Length);
            chunk.Read<WorldTransform>().CopyTo(results);
            if (WithRotation)
            {
                FollowPositionAndRotation(sources, chunk.Read<LocalTranslation>(), chunk.Read<LocalRotation>(), chunk.Read<LocalScale>(),
                    chunk.Read<FlipXRotationTag>(), chunk.Read<ChangeFashionPosWithRide>(), results, Worlds);
            }
            else
            {
                FollowPosition(sources, chunk.Read<LocalTranslation>(), chunk.Read<LocalRotation>(), chunk.Read<LocalScale>(), results, Worlds);
            }
        }
    }

    // Without its own rotation or scale the entity keeps the world values it has.
    public static void FollowPosition(ReadOnlySpan<SourceEntity> sources, ReadOnlySpan<LocalTranslation> offsets,
        ReadOnlySpan<LocalRotation> rotations, ReadOnlySpan<LocalScale> scales, Span<WorldTransform> worlds,
        ComponentLookup<WorldTransform> sourceWorlds)
    {
        for (int i = 0; i < worlds.Length; i++)
        {
            if (!sourceWorlds.TryGetComponent(sources[i].Value, out var source))
                continue;
            ref var world = ref worlds[i];
            world.Position = source.Position + offsets[i].Value;
            if (!rotations.IsEmpty)
                world.Rotation = rotations[i].Value;
            if (!scales.IsEmpty)
                world.Scale = scales[i].Value;
        }
    }

    // A view that turns sits exactly on its source with the source's rotation, its own offset and rotation unused.
    // A mirrored view that does not turn keeps its offset, flipped to the side its source faces, plus the ride
    // offset, and adds its own rotation to the source's.
    public static void FollowPositionAndRotation(ReadOnlySpan<SourceEntity> sources, ReadOnlySpan<LocalTranslation> offsets,
        ReadOnlySpan<LocalRotation> rotations, ReadOnlySpan<LocalScale> scales, ReadOnlySpan<FlipXRotationTag> flips,
        ReadOnlySpan<ChangeFashionPosWithRide> rides, Span<WorldTransform> worlds, ComponentLookup<WorldTransform> sourceWorlds)
    {
        for (int i = 0; i < worlds.Length; i++)
        {
            if (!sourceWorlds.TryGetComponent(sources[i].Value, out var source))
                continue;
            ref var world = ref worlds[i];
            if (flips.IsEmpty || flips[i].UpdateRotation)
            {
                world.Position = source.Position;
                world.Rotation = source.Rotation;
            }
            else
            {
                world.Position = MirroredPosition(source, offsets[i].Value, rides.IsEmpty ? Vector2.Zero : RideOffset(rides[i]));
                world.Rotation = rotations[i].Value + source.Rotation;
            }
            if (!scales.IsEmpty)
                world.Scale = scales[i].Value;
        }
    }

    public static Vector2 MirroredPosition(in WorldTransform source, Vector2 offset, Vector2 ride)
    {
        float side = MathUtils.GetAngleSign(source.Rotation);
        return source.Position + new Vector2(side * offset.X, offset.Y) + ride;
    }

    private static Vector2 RideOffset(in ChangeFashionPosWithRide ride) => new(ride.OffSet.X, ride.OffSet.Y);

    public static void FollowScale(ReadOnlySpan<SourceEntity> sources, ReadOnlySpan<SyncSourceTrans2D> factors,
        Span<LocalScale> scales, ComponentLookup<LocalScale> sourceScales)
    {
        for (int i = 0; i < scales.Length; i++)
        {
            if (sourceScales.TryGetComponent(sources[i].Value, out var source))
                scales[i].Value = source.Value * factors[i].Value;
        }
    }
}
