using System.Numerics;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Tests.Damage;

public sealed class TriggerShapeTests
{
    private static readonly Entity Shape = new(1, 1);
    private static readonly Entity Target = new(2, 1);

    // A main grid holding the one target point.
    private static GridLayer GridWith(Vector2 target, float radius)
    {
        var grid = new GridLayer(1);
        grid.Shape(SpatialQueryUpdateSystem.GridCellSize, 18, 26, 32);
        grid.Points[0] = new Vector3(target, radius);
        grid.Entities[0] = Target;
        grid.Build(1, Vector2.Zero);
        return grid;
    }

    // A knife grid over the points, with each point's entity and side at the same index.
    private static GridLayer KnifeGrid(Vector3[] points, Entity[] entities, CollisionLayerData[] sides)
    {
        var grid = new GridLayer(points.Length, hasCollisionDatas: true);
        grid.Shape(1f, 80, 80, 16);
        points.CopyTo(grid.Points, 0);
        entities.CopyTo(grid.Entities, 0);
        sides.CopyTo(grid.CollisionDatas, 0);
        grid.Build(points.Length, Vector2.Zero);
        return grid;
    }

    private static WorldTransform[] At(float rotation) => [new WorldTransform { Rotation = rotation, Scale = 1f }];

    private static bool Hit(List<StatefulTriggerEvent> events)
    {
        Assert.True(events.Count <= 1);
        Assert.All(events, e => Assert.Equal((Shape, Target, StatefulEventState.Undefined), (e.EntityA, e.EntityB, e.State)));
        return events.Count == 1;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, true)]      // the circles touch
    [InlineData(0f, 0f, 0f, 1.01f, 0f, 0.5f, false)]
    [InlineData(0f, 1f, 90f, 1f, 0f, 0f, true)]       // the offset turns clockwise: straight ahead is +x at 90
    [InlineData(0f, 1f, 90f, 0f, 1f, 0f, false)]
    public void Circles_are_tested_around_the_turned_offset(float ox, float oy, float rotation, float tx, float ty, float targetRadius, bool hit)
    {
        var events = new List<StatefulTriggerEvent>();
        var sphere = new SphereColliderData { Radius = 0.5f, Offset = new Vector2(ox, oy) };

        StatefulTriggerEventBufferSystem.CollectTriggerEvents([Shape], At(rotation), [sphere], GridWith(new Vector2(tx, ty), targetRadius),
            new int[16], events);

        Assert.Equal(hit, Hit(events));
    }

    [Theory]
    [InlineData(0f, 2f, 0f, true)]
    [InlineData(90f, 2f, 0f, false)]
    [InlineData(90f, 0f, -1.5f, true)]  // an offset of (1, 0) at 90 lies at -y; the box is turned with it
    [InlineData(0f, 1.7f, 0.7f, false)]
    public void Boxes_turn_with_their_entity_around_the_turned_offset(float rotation, float tx, float ty, bool hit)
    {
        var events = new List<StatefulTriggerEvent>();
        var box = new BoxColliderData { Extent = new Vector2(1f, 0.25f), Offset = new Vector2(1f, 0f) };

        StatefulTriggerEventBufferSystem.CollectBoxTriggerEvents([Shape], At(rotation), [box], GridWith(new Vector2(tx, ty), 0f),
            new int[16], events);

        Assert.Equal(hit, Hit(events));
    }

    [Theory]
    [InlineData(0f, 2f, 360f, 0f, 0f, -0.2f, -1f, true)]  // a full turn accepts every direction
    [InlineData(0f, 2f, 300f, 0f, 0f, -0.2f, -1f, false)]
    [InlineData(0f, 2f, 0f, 0f, 0f, 0f, 1f, false)]       // an opening of 0 accepts nothing
    [InlineData(0f, 2f, 10f, 0f, 0f, 0f, -1f, true)]      // straight behind: the signed angle of opposite directions is 0
    [InlineData(0f, 2f, 10f, 0f, 0f, 0f, 0f, true)]       // exactly at the centre: the angle to a zero vector is 0
    [InlineData(0.5f, 2f, 10f, 0f, 0f, 0f, 0f, false)]    // ... which the inner radius rejects
    [InlineData(1f, 2f, 10f, 0f, 0f, 0f, 1f, true)]       // exactly at the inner radius
    [InlineData(0f, 2f, 90f, 0f, 0f, 1.0420f, 1.0790f, true)]  // 44 degrees off the facing, within half the opening
    [InlineData(0f, 2f, 90f, 0f, 0f, 1.0790f, 1.0420f, false)] // 46 degrees off
    [InlineData(0f, 2f, 10f, 0f, 0f, 0f, 2.4f, true)]     // the outer reach counts the entry's radius of 0.5
    [InlineData(0f, 2f, 30f, 0f, -3f, 0.5f, 1.5f, true)]  // the angle is measured from the offset centre ...
    [InlineData(0f, 2f, 30f, 0f, 0f, 0.5f, 1.5f, false)]  // ... which without the offset is 18 degrees off
    public void Sectors_reach_from_the_entity_and_measure_angle_and_inner_radius_from_the_offset_centre(
        float inner, float outer, float angle, float ox, float oy, float tx, float ty, bool hit)
    {
        var events = new List<StatefulTriggerEvent>();
        var sector = new SectorColliderData { RadiusInner = inner, RadiusOutter = outer, Angle = angle, Offset = new Vector2(ox, oy) };

        StatefulTriggerEventBufferSystem.CollectSectorTriggerEvents([Shape], At(0f), [sector], GridWith(new Vector2(tx, ty), 0.5f),
            new int[16], events);

        Assert.Equal(hit, Hit(events));
    }

    [Theory]
    [InlineData(4, 0.5f, 0.5f, 0f, true)]
    [InlineData(4, 1.2f, 0f, 0.5f, false)]   // the entry's radius plays no part
    [InlineData(4, 1f, 0f, 0f, false)]       // the right-hand edge lies outside
    [InlineData(4, -1f, 0f, 0f, true)]       // the left-hand edge lies inside
    [InlineData(1, 0f, 0f, 0f, false)]       // a single point holds nothing
    [InlineData(0, 0f, 0f, 0f, false)]
    [InlineData(40, 4f, 0f, 0f, true)]
    [InlineData(40, 7f, 0f, 0f, false)]      // beyond the five units the grid's rings reach around the entity
    public void Polygons_hold_the_entries_whose_centre_they_enclose(int size, float tx, float ty, float targetRadius, bool hit)
    {
        var events = new List<StatefulTriggerEvent>();
        var polygon = new PolygonColliderData();
        if (size == 1)
            polygon.Points.Add(Vector2.Zero);
        else if (size > 1)
        {
            float h = size / 4f;
            foreach (var corner in new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) })
                polygon.Points.Add(corner);
        }

        StatefulTriggerEventBufferSystem.CollectPolygonTriggerEvents([Shape], At(0f), [polygon], GridWith(new Vector2(tx, ty), targetRadius),
            new int[16], events);

        Assert.Equal(hit, Hit(events));
    }

    [Fact]
    public void Knives_report_each_colliding_pair_once_and_a_found_partner_reports_nothing_of_its_own()
    {
        // A, B, C, D in a row of alternating sides; only neighbours touch. Visited in the order A, D, B, C.
        Entity a = new(1, 1), b = new(2, 1), c = new(3, 1), d = new(4, 1);
        CollisionLayerData[] sides = [new() { CollisionLayer = 1 }, new() { CollisionLayer = 2 }, new() { CollisionLayer = 1 }, new() { CollisionLayer = 2 }];
        var grid = KnifeGrid([new(0f, 0f, 0.5f), new(1f, 0f, 0.5f), new(2f, 0f, 0.5f), new(3f, 0f, 0.5f)], [a, b, c, d], sides);
        var visited = new[] { a, d, b, c };
        var transforms = Array.ConvertAll(new[] { 0f, 3f, 1f, 2f }, x => new WorldTransform { Position = new Vector2(x, 0f) });
        var spheres = Enumerable.Repeat(new SphereColliderData { Radius = 0.5f }, 4).ToArray();
        var layers = new[] { sides[0], sides[3], sides[1], sides[2] };
        var events = new List<StatefulTriggerEvent>();

        StatefulTriggerEventBufferSystem.CollectKnifeCollisionEvents(visited, transforms, spheres, layers, grid, new HashSet<int>(), new int[16], events);

        Assert.Equal([(a, b), (d, c)], events.Select(e => (e.EntityA, e.EntityB)));
    }

    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(1, 1, 0)]   // knives of one side pass through each other
    public void Two_overlapping_knives_of_different_sides_make_exactly_one_event(int sideA, int sideB, int expected)
    {
        Entity a = new(1, 1), b = new(2, 1);
        CollisionLayerData[] sides = [new() { CollisionLayer = sideA }, new() { CollisionLayer = sideB }];
        var grid = KnifeGrid([new(0f, 0f, 0.5f), new(0.6f, 0f, 0.5f)], [a, b], sides);
        var transforms = new[] { new WorldTransform(), new WorldTransform { Position = new Vector2(0.6f, 0f) } };
        var spheres = new[] { new SphereColliderData { Radius = 0.5f }, new SphereColliderData { Radius = 0.5f } };
        var events = new List<StatefulTriggerEvent>();

        StatefulTriggerEventBufferSystem.CollectKnifeCollisionEvents([a, b], transforms, spheres, sides, grid, new HashSet<int>(), new int[16], events);

        Assert.Equal(expected, events.Count);
    }
}
