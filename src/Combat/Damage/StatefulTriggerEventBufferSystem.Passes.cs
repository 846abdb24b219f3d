using System.Numerics;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Damage;

// The geometry of the collect passes. Each pass appends (tested entity, entity found) for every overlap it accepts;
// the grid passes take at most one hit array of candidates per shape.
public sealed partial class StatefulTriggerEventBufferSystem
{
    private const float Deg2Rad = 0.017453292f;

    // Every polygon asks the grid for this radius around its entity; parts of it beyond find nothing.
    private const float PolygonQueryRadius = 10f;

    /// <summary>Circles: a grid entry is found when the circles touch or overlap; a shape in the grid finds itself.</summary>
    public static void CollectTriggerEvents(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<SphereColliderData> spheres,
        GridLayer grid, Span<int> hits, List<StatefulTriggerEvent> current)
    {
        var container = grid.Container;
        var gridEntities = grid.Entities;
        for (int i = 0; i < entities.Length; i++)
        {
            var center = ShapeCenter(transforms[i], spheres[i].Offset, out _);
            int n = container.QueryRange(center, spheres[i].Radius, hits);
            current.EnsureCapacity(current.Count + n);
            for (int h = 0; h < n; h++)
                current.Add(new StatefulTriggerEvent(entities[i], gridEntities[hits[h]]));
        }
    }

    /// <summary>Rectangles turned with the entity: an entry is found when its circle touches the rectangle.</summary>
    public static void CollectBoxTriggerEvents(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<BoxColliderData> boxes,
        GridLayer grid, Span<int> hits, List<StatefulTriggerEvent> current)
    {
        var container = grid.Container;
        var gridEntities = grid.Entities;
        for (int i = 0; i < entities.Length; i++)
        {
            var center = ShapeCenter(transforms[i], boxes[i].Offset, out _);
            int n = container.QueryRangeAABB(center, transforms[i].Rotation, boxes[i].Extent, hits);
            current.EnsureCapacity(current.Count + n);
            for (int h = 0; h < n; h++)
                current.Add(new StatefulTriggerEvent(entities[i], gridEntities[hits[h]]));
        }
    }

    /// <summary>
    /// Ring sectors: the outer reach counts the entry's radius and is measured from the entity's position; the angle
    /// (strictly inside half the opening) and the inner radius (bound included) use only the entry's centre and are
    /// measured from the offset centre.
    /// </summary>
    public static void CollectSectorTriggerEvents(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<SectorColliderData> sectors,
        GridLayer grid, Span<int> hits, List<StatefulTriggerEvent> current)
    {
        var container = grid.Container;
        var gridEntities = grid.Entities;
        var points = container.Points;
        for (int i = 0; i < entities.Length; i++)
        {
            var sector = sectors[i];
            var center = ShapeCenter(transforms[i], sector.Offset, out var facing);
            int n = container.QueryRange(transforms[i].Position, sector.RadiusOutter, hits);
            current.EnsureCapacity(current.Count + n);
            float innerSq = sector.RadiusInner * sector.RadiusInner;
            for (int h = 0; h < n; h++)
            {
                var q = new Vector2(points[hits[h]].X, points[hits[h]].Y);
                float angle = MathUtils.SignedAngle(facing, q - center);
                if (!(MathF.Abs(angle) < sector.Angle * 0.5f))
                    continue;
                if (innerSq > 0f && Vector2.DistanceSquared(center, q) < innerSq)
                    continue;
                current.Add(new StatefulTriggerEvent(entities[i], gridEntities[hits[h]]));
            }
        }
    }

    /// <summary>Polygons in world coordinates: an entry is found when its centre lies inside by the even-odd rule.</summary>
    public static void CollectPolygonTriggerEvents(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<PolygonColliderData> polygons,
        GridLayer grid, Span<int> hits, List<StatefulTriggerEvent> current)
    {
        var container = grid.Container;
        var gridEntities = grid.Entities;
        var points = container.Points;
        for (int i = 0; i < entities.Length; i++)
        {
            var polygon = polygons[i].Points;
            var vertices = polygon.AsSpan();
            int n = container.QueryRange(transforms[i].Position, PolygonQueryRadius, hits);
            current.EnsureCapacity(current.Count + n);
            for (int h = 0; h < n; h++)
            {
                if (IsInsidePolygon(vertices, new Vector2(points[hits[h]].X, points[hits[h]].Y)))
                    current.Add(new StatefulTriggerEvent(entities[i], gridEntities[hits[h]]));
            }
        }
    }

    // Counts the edges crossed by the ray from q toward +x; an empty polygon holds nothing.
    public static bool IsInsidePolygon(ReadOnlySpan<Vector2> vertices, Vector2 q)
    {
        int n = vertices.Length;
        if (n == 0)
            return false;
        int crossings = 0;
        for (int i = 1; i <= n; i++)
        {
            var a = vertices[i - 1];
            var b = vertices[i % n];
            bool spans = a.Y <= q.Y && q.Y < b.Y || b.Y <= q.Y && q.Y < a.Y;
            if (spans && q.X < a.X + (q.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                crossings++;
        }
        return (crossings & 1) == 1;
    }

    /// <summary>
    /// Shapes against the player's side, each target a single point. The first of sphere, sector and box that the
    /// shape's entity carries decides; offsets and the target's body radius are not used, and bounds are included.
    /// </summary>
    public static void CollectPlayerTriggerEvent(in ArchetypeChunk chunk, int start, int count, ReadOnlySpan<Entity> targets,
        ReadOnlySpan<WorldTransform> targetTransforms, List<StatefulTriggerEvent> current)
    {
        var entities = chunk.Entities.Slice(start, count);
        var transforms = chunk.Read<WorldTransform>().Slice(start, count);
        if (chunk.Has<SphereColliderData>())
        {
            var spheres = chunk.Read<SphereColliderData>().Slice(start, count);
            for (int i = 0; i < entities.Length; i++)
            {
                float radiusSq = spheres[i].Radius * spheres[i].Radius;
                for (int t = 0; t < targets.Length; t++)
                {
                    if (Vector2.DistanceSquared(targetTransforms[t].Position, transforms[i].Position) <= radiusSq)
                        current.Add(new StatefulTriggerEvent(entities[i], targets[t]));
                }
            }
        }
        else if (chunk.Has<SectorColliderData>())
        {
            var sectors = chunk.Read<SectorColliderData>().Slice(start, count);
            for (int i = 0; i < entities.Length; i++)
            {
                var sector = sectors[i];
                var position = transforms[i].Position;
                ShapeCenter(transforms[i], Vector2.Zero, out var facing);
                float outerSq = sector.RadiusOutter * sector.RadiusOutter;
                float innerSq = sector.RadiusInner * sector.RadiusInner;
                for (int t = 0; t < targets.Length; t++)
                {
                    var toTarget = targetTransforms[t].Position - position;
                    float distanceSq = toTarget.LengthSquared();
                    if (!(distanceSq <= outerSq))
                        continue;
                    // The full opening here, where the grid pass takes half of it.
                    if (!(MathF.Abs(MathUtils.SignedAngle(facing, toTarget)) < sector.Angle))
                        continue;
                    if (innerSq > 0f && distanceSq < innerSq)
                        continue;
                    current.Add(new StatefulTriggerEvent(entities[i], targets[t]));
                }
            }
        }
        else if (chunk.Has<BoxColliderData>())
        {
            var boxes = chunk.Read<BoxColliderData>().Slice(start, count);
            for (int i = 0; i < entities.Length; i++)
            {
                var box = boxes[i];
                var position = transforms[i].Position;
                float r = transforms[i].Rotation * Deg2Rad;
                float sin = (float)Math.Sin(r);
                float cos = (float)Math.Cos(r);
                Matrix3x2.Invert(new Matrix3x2(cos, -sin, sin, cos, position.X, position.Y), out var inverse);
                var min = box.Offset - box.Extent;
                var max = box.Offset + box.Extent;
                for (int t = 0; t < targets.Length; t++)
                {
                    var local = Vector2.Transform(targetTransforms[t].Position, inverse);
                    if (local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y)
                        current.Add(new StatefulTriggerEvent(entities[i], targets[t]));
                }
            }
        }
    }

    /// <summary>
    /// Knives of different sides against each other. Each colliding pair is reported once, by whichever is visited
    /// first; an entity once found as a partner reports none of its own collisions in this tick.
    /// </summary>
    public static void CollectKnifeCollisionEvents(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<SphereColliderData> spheres,
        ReadOnlySpan<CollisionLayerData> layers, GridLayer grid, HashSet<int> found, Span<int> hits, List<StatefulTriggerEvent> current)
    {
        var container = grid.Container;
        var gridEntities = grid.Entities;
        var gridLayers = grid.CollisionDatas;
        for (int i = 0; i < entities.Length; i++)
        {
            var knife = entities[i];
            if (found.Contains(knife.Index))
                continue;
            var center = ShapeCenter(transforms[i], spheres[i].Offset, out _);
            int n = container.QueryRange(center, spheres[i].Radius, hits);
            current.EnsureCapacity(current.Count + n);
            for (int h = 0; h < n; h++)
            {
                var other = gridEntities[hits[h]];
                if (other == knife || gridLayers[hits[h]].CollisionLayer == layers[i].CollisionLayer)
                    continue;
                found.Add(other.Index);
                current.Add(new StatefulTriggerEvent(knife, other));
            }
        }
    }

    // The shape's centre: the offset turned clockwise with the entity, so (0, 1) lies straight ahead. The sine and
    // cosine are taken in double precision and rounded, as every pass does.
    private static Vector2 ShapeCenter(in WorldTransform transform, Vector2 offset, out Vector2 facing)
    {
        float r = transform.Rotation * Deg2Rad;
        float sin = (float)Math.Sin(r);
        float cos = (float)Math.Cos(r);
        facing = new Vector2(sin, cos);
        return transform.Position + new Vector2(offset.X * cos + offset.Y * sin, offset.Y * cos - offset.X * sin);
    }
}
