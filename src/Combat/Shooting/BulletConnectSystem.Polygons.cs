/*
 * Three passes deal with bullets joined to others. MakePolygons waits out an asker's delay,
 * follows the links between bullets and, if they lead back to the asker, spawns one polygon over
 * their positions. Register writes each new beam into the hub lists of its two ends. DriveLines
 * keeps parabola lines pointing at their bullets. New entities and tags go through the settle
 * buffer, while timers and done flags are written straight into the components.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Engine.Rendering;
using Entities;

namespace Combat.Shooting;

public sealed partial class BulletConnectSystem
{
    private void MakePolygons(CombatContext context, CommandBuffer settle)
    {
        var orders = GetComponentLookup<ConnectingBulletWithOrder>(readOnly: true);
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = GetComponentLookup<StatBasic>(readOnly: true);
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _polygonAskers.Chunks)
        {
            var entities = chunk.Entities;
            var askers = chunk.ReadWrite<CreatePolygonBullet>();
            var sources = chunk.Read<SourceEntity>();
            var instigators = chunk.Read<Instigator>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var asker = ref askers[i];
                // A filled BulletEntity marks an asker that already has its polygon, so it makes
                // no second one.
                if (asker.BulletEntity != Entity.Null)
                    continue;
                // The update that completes the delay still only waits. With DelayTime 0.05 and a
                // step of 0.02, CurTime goes 0.02, 0.04, 0.06, and the fourth update is the first
                // to try.
                if (asker.DelayTime > asker.CurTime)
                {
                    asker.CurTime += dt;
                    continue;
                }
                var points = default(FixedList512Bytes<Vector2>);
                // An open walk leaves the asker unmarked and its delay served, so it tries again
                // on the next update.
                if (!WalkClosed(entities[i], orders, worlds, ref points))
                    continue;
                var polygon = SpawnUtils.Spawn(Manager, settle, asker.BulletId, sources[i], instigators[i], translations, stats,
                    context.PrefabStore, context.AbilityBuffs, Vector2.Zero);
                if (polygon == Entity.Null)
                    continue;
                // Spawned at zero and then placed at the centre of its corners. The collider
                // points are the bullets' world positions at this moment, not offsets from that
                // centre.
                settle.AddComponent(polygon, new LocalTranslation { Value = Centroid(points.AsSpan()) });
                settle.AddComponent<NoRotation>(polygon);
                settle.SetName(polygon, PolygonBulletName);
                settle.AddComponent(polygon, new PolygonColliderData { Points = points });
                // Through the buffer, so the handle of the polygon made there is the live one after playback.
                var made = asker;
                made.BulletEntity = polygon;
                settle.SetComponent(entities[i], made);
            }
        }
    }

    /// <summary>
    /// Follows the links from <paramref name="asker"/>'s next bullet and gathers their positions; true when the walk
    /// comes back to the asker. A bullet that is gone or has no link, or a loop that never reaches the asker within
    /// the polygon's room, ends the walk unclosed.
    /// </summary>
    public static bool WalkClosed(Entity asker, ComponentLookup<ConnectingBulletWithOrder> orders, ComponentLookup<WorldTransform> worlds,
        ref FixedList512Bytes<Vector2> points)
    {
        points.Clear();
        // The asker itself must have the link component, as this read is not guarded.
        var at = orders[asker].Next;
        while (at != Entity.Null)
        {
            // Tested before adding, so the list cannot overflow, and a loop that bypasses the
            // asker stops here instead of running forever.
            if (points.Length >= MaxPolygonPoints || !worlds.TryGetComponent(at, out var world))
                return false;
            points.Add(world.Position);
            // The asker is added before the test and so comes last: links A to B to C to A give
            // the points B, C, A.
            if (at == asker)
                return true;
            if (!orders.TryGetComponent(at, out var link))
                return false;
            at = link.Next;
        }
        return false;
    }

    /// <summary>
    /// The mean of the corners, not of the area: (0,0), (6,0), (0,3) give (2,1). The span must not
    /// be empty, or the division gives NaN; a closed walk has at least one point.
    /// </summary>
    public static Vector2 Centroid(ReadOnlySpan<Vector2> points)
    {
        float x = 0f, y = 0f;
        foreach (var p in points)
        {
            x += p.X;
            y += p.Y;
        }
        return new Vector2(x / points.Length, y / points.Length);
    }

    private void Register()
    {
        var lists = GetBufferLookup<ConnectionHubData>();
        foreach (var chunk in _beams.Chunks)
        {
            var beams = chunk.ReadWrite<ConnectingBullet>();
            for (int i = 0; i < beams.Length; i++)
            {
                ref var beam = ref beams[i];
                if (beam.Registered)
                    continue;
                // Each end learns of the other, in both directions. An end without a hub list is
                // passed over, and the beam still counts as registered, so neither side is entered
                // twice.
                if (lists.TryGetBuffer(beam.Start, out var start))
                    start.Add(new ConnectionHubData { Value = beam.End });
                if (lists.TryGetBuffer(beam.End, out var end))
                    end.Add(new ConnectionHubData { Value = beam.Start });
                beam.Registered = true;
            }
        }
    }

    private void DriveLines(CommandBuffer settle)
    {
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        foreach (var chunk in _lines.Chunks)
        {
            var entities = chunk.Entities;
            var lines = chunk.ReadWrite<ConnectingMaterialSelect>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var line = ref lines[i];
                // A line lives only as long as the bullet it points at.
                if (!worlds.TryGetComponent(line.Bullet, out var end))
                {
                    settle.AddComponent<DyingTag>(entities[i]);
                    continue;
                }
                // Without a live view the line is left uninitialised, so its start can still be
                // set once a view is there.
                if (ViewOf(entities[i])?.GetComponentInChildren<IConnectableByParabola>(includeInactive: true) is not { } parabola)
                    continue;
                // The start is bound to the owner's view once, at the point given by BindIdx,
                // while the target and material value below are refreshed on every run.
                if (!line.Init)
                {
                    if (Manager.TryGetComponent(entities[i], out SourceEntity source) && ViewOf(source.Value) is { } ownerView)
                        parabola.SetStart(ownerView, line.BindIdx);
                    line.Init = true;
                }
                parabola.Target.Position = new Vector3(end.Position.X, 0f, end.Position.Y);
                parabola.SetMaterialValue(line.Value);
            }
        }
    }

    /// <summary>
    /// Gives null both for an entity without a view and for a view whose engine object is no longer
    /// alive, so callers need only one null test.
    /// </summary>
    private Engine.Scene.ViewObject? ViewOf(Entity entity) =>
        Manager.TryGetComponentObject<CompanionGameObjectView>(entity, out var view) && Engine.EngineObject.IsAlive(view.Value) ? view.Value : null;
}
