using System.Numerics;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Engine;
using Engine.Scene;
using Entities;

namespace Combat.Motion;

/// <summary>
/// Pins entities to named mount points of view objects: it writes the entity's LocalTranslation as the mount point's
/// offset from the entity's source, which the source-following step then adds to the source's position. Main thread:
/// it reads engine transforms and adds MountPointView on the spot.
/// </summary>
[InGroup(typeof(CombatMovementSystemGroup), OrderFirst = true), Before(typeof(UpdateLocalToWorldSystem))]
public sealed class MountPointSpwanSystem : SystemBase
{
    private EntityQuery _unresolved = null!;
    private EntityQuery _ownPoints = null!;
    private EntityQuery _targetPoints = null!;
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _unresolved = Query().Read<MountPointData>().Read<SourceEntity>().Read<CompanionGameObjectView>()
            .None<MountPointView>().None<AddMountPointTarget>().Build();
        _ownPoints = Query().Read<SourceEntity>().Read<MountPointView>().Read<WorldTransform>().Read<MountPointData>()
            .Read<SyncSourceTranslation>().ReadWrite<LocalTranslation>().None<AddMountPointTarget>().Build();
        _targetPoints = Query().Read<AddMountPointTarget>().Read<MountPointData>().Read<SourceEntity>()
            .ReadWrite<LocalTranslation>().None<CompanionGameObjectView>().Build();
    }

    protected override void OnUpdate()
    {
        ResolveOwnMountPoints();
        FollowOwnMountPoints();
        FollowTargetMountPoints();
    }

    // A path not found now is looked up again next frame.
    private void ResolveOwnMountPoints()
    {
        if (_unresolved.IsEmpty)
            return;
        _unresolved.ToEntityList(_scratch);
        foreach (var entity in _scratch)
        {
            var view = Manager.GetComponentObject<CompanionGameObjectView>(entity).Value;
            string path = Manager.GetComponentObject<MountPointData>(entity).Path;
            if (EngineObject.IsAlive(view) && view!.Find(path) is { } point)
                Manager.AddComponentObject(entity, new MountPointView { Trans = point });
        }
    }

    private void FollowOwnMountPoints()
    {
        var worlds = Manager.GetComponentLookup<WorldTransform>(readOnly: true);
        foreach (var chunk in _ownPoints.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var views = chunk.Objects<MountPointView>();
            var locals = chunk.ReadWrite<LocalTranslation>();
            for (int i = 0; i < locals.Length; i++)
            {
                var point = views[i].Trans;
                if (EngineObject.IsAlive(point) && worlds.TryGetComponent(sources[i].Value, out var source))
                    locals[i].Value = OffsetFrom(point!, source.Position);
            }
        }
    }

    // Nothing is cached for another entity's view: its mount point is found again every frame.
    private void FollowTargetMountPoints()
    {
        var worlds = Manager.GetComponentLookup<WorldTransform>(readOnly: true);
        foreach (var chunk in _targetPoints.Chunks)
        {
            var targets = chunk.Read<AddMountPointTarget>();
            var points = chunk.Objects<MountPointData>();
            var sources = chunk.Read<SourceEntity>();
            var locals = chunk.ReadWrite<LocalTranslation>();
            for (int i = 0; i < locals.Length; i++)
            {
                if (!EntityManagerUtils.TryGetComponentObject<CompanionGameObjectView>(Manager, targets[i].TarEntity, out CompanionGameObjectView? target)
                    || !EngineObject.IsAlive(target.Value) || target.Value!.Find(points[i].Path) is not { } point)
                    continue;
                if (worlds.TryGetComponent(sources[i].Value, out var source))
                    locals[i].Value = OffsetFrom(point, source.Position);
            }
        }
    }

    /// <summary>The mount point's arena position (engine x and z) less the source's world position.</summary>
    public static Vector2 OffsetFrom(ViewObject point, Vector2 sourcePosition)
    {
        var position = point.Position;
        return new Vector2(position.X, position.Z) - sourcePosition;
    }
}
