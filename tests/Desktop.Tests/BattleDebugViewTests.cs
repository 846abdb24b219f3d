using System.Numerics;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Engine.DebugDrawing;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Desktop.Tests;

[Collection(ProcessWideState.Name)]
public sealed class BattleDebugViewTests
{
    private static readonly Vector2 ViewCenter = new(1f, 2f);
    private static readonly Vector2 ViewHalfExtents = new(5.625f, 10f);

    [Theory]
    [InlineData(1, new[] { 3f, 4f, 2.5f }, DebugShapeKind.Circle, 3f, 4f, 2.5f, 2.5f)]
    [InlineData(3, new[] { -5f, 5f, -9f, 7f }, DebugShapeKind.Box, 0f, -1f, 5f, 8f)]
    [InlineData(5, new[] { 0f, 4f, 0f, 2f }, DebugShapeKind.Box, 2f, 1f, 2f, 1f)]
    public void Closed_areas_draw_as_their_outline(int type, float[] args, DebugShapeKind kind, float x, float y, float extentX, float extentY)
    {
        var list = new DebugDrawList();

        BattleDebugView.DrawArea(Area(type, args), ViewCenter, ViewHalfExtents, list);

        var shape = Assert.Single(list.Shapes.ToArray());
        Assert.Equal(kind, shape.Kind);
        Assert.Equal(DebugSpace.World, shape.Space);
        Assert.False(shape.Filled);
        Assert.Equal(new Vector2(x, y), shape.Position);
        Assert.Equal(new Vector2(extentX, extentY), shape.Extent);
    }

    [Theory]
    [InlineData(2, 1, -3f, 6f)] // a band in y: two edges running along x
    [InlineData(4, 0, -3f, 6f)] // a band in x: two edges running along y
    public void Bands_draw_both_edges_across_the_whole_view(int type, int edgeAxis, float min, float max)
    {
        var list = new DebugDrawList();

        BattleDebugView.DrawArea(Area(type, [min, max]), ViewCenter, ViewHalfExtents, list);

        var lines = list.Shapes.ToArray();
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Equal(DebugShapeKind.Line, line.Kind));
        Assert.Equal([min, max], lines.Select(line => Axis(line.Position, edgeAxis)));
        Assert.Equal([min, max], lines.Select(line => Axis(line.Extent, edgeAxis)));
        int along = 1 - edgeAxis;
        Assert.All(lines, line =>
        {
            Assert.True(Axis(line.Position, along) < Axis(ViewCenter, along) - Axis(ViewHalfExtents, along) * 1.5f);
            Assert.True(Axis(line.Extent, along) > Axis(ViewCenter, along) + Axis(ViewHalfExtents, along) * 1.5f);
        });
    }

    [Theory]
    [InlineData(0, new[] { 1f, 2f, 3f, 4f })] // no limit
    [InlineData(7, new[] { 1f, 2f, 3f, 4f })] // an unknown kind limits nothing
    [InlineData(1, new[] { 1f, 2f })]         // a circle without its radius
    [InlineData(3, new[] { 1f, 2f, 3f })]
    public void Areas_without_limits_or_with_too_few_values_draw_nothing(int type, float[] args)
    {
        var list = new DebugDrawList();

        BattleDebugView.DrawArea(Area(type, args), ViewCenter, ViewHalfExtents, list);

        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Each_entity_with_a_world_transform_is_a_circle_at_its_position_over_the_arena()
    {
        Assert.Null(CombatContext.Instance);
        CombatContext.Init(new BuiltInResourceLoader());
        var context = CombatContext.Instance!;
        try
        {
            context.CreateWorld();
            context.MapArea = context.resLoader.GetMapController()!.AreaValue;
            var manager = context.World!.Manager;
            manager.AddComponent(manager.CreateEntity(), new WorldTransform { Position = new Vector2(1f, -2f), Scale = 1f });
            manager.AddComponent(manager.CreateEntity(), new WorldTransform { Position = new Vector2(-3f, 4f), Scale = 1f });
            manager.CreateEntity();
            var camera = new ViewObject("Main Camera").AddComponent<Camera>();
            var list = new DebugDrawList();

            var view = new BattleDebugView();
            view.Draw(context, camera, list);
            manager.AddComponent(manager.CreateEntity(), new WorldTransform { Position = new Vector2(0f, 7f), Scale = 1f });
            list.Clear();
            view.Draw(context, camera, list);

            var shapes = list.Shapes.ToArray();
            Assert.Equal(DebugShapeKind.Box, shapes[0].Kind);
            Assert.Equal(new Vector2(BuiltInResourceLoader.ArenaHalfWidth, BuiltInResourceLoader.ArenaHalfHeight), shapes[0].Extent);
            Assert.All(shapes[1..], body => Assert.Equal(DebugShapeKind.Circle, body.Kind));
            // The second frame sees the entity made after the first: the query is live, not a snapshot.
            Assert.Equal([new Vector2(1f, -2f), new Vector2(-3f, 4f), new Vector2(0f, 7f)], shapes[1..].Select(body => body.Position));
        }
        finally
        {
            context.Dispose();
        }
    }

    private static MapAreaLimit Area(int type, float[] args) =>
        new() { Type = type, Args = FixedList32Bytes<float>.From(args) };

    private static float Axis(Vector2 point, int axis) => axis == 0 ? point.X : point.Y;
}
