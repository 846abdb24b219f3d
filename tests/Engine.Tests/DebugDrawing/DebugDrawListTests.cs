using System.Numerics;
using Engine.DebugDrawing;

namespace Engine.Tests.DebugDrawing;

public sealed class DebugDrawListTests
{
    [Fact]
    public void Entries_keep_their_order_their_space_and_their_own_text()
    {
        var list = new DebugDrawList();
        Span<char> label = stackalloc char[8];
        "FPS 60".AsSpan().CopyTo(label);

        list.Circle(new Vector2(1f, 2f), -0.5f, DebugColors.Red, filled: true);
        list.Text(new Vector2(8f, 8f), label[..6], DebugColors.White);
        label.Fill('x');
        list.OrientedBox(Vector2.Zero, new Vector2(1f, -2f), 30f, DebugColors.Green, DebugSpace.Screen);
        list.Text(new Vector2(8f, 30f), "Entities 3", DebugColors.White, 20f);

        var shapes = list.Shapes;
        Assert.Equal([DebugShapeKind.Circle, DebugShapeKind.Text, DebugShapeKind.OrientedBox, DebugShapeKind.Text], shapes.ToArray().Select(s => s.Kind));
        Assert.Equal(new Vector2(0.5f, 0.5f), shapes[0].Extent);
        Assert.True(shapes[0].Filled);
        Assert.Equal(DebugSpace.Screen, shapes[1].Space);
        Assert.Equal("FPS 60", list.TextOf(shapes[1]).ToString());
        Assert.Equal(new Vector2(1f, 2f), shapes[2].Extent);
        Assert.Equal(DebugSpace.Screen, shapes[2].Space);
        Assert.Equal("Entities 3", list.TextOf(shapes[3]).ToString());
        Assert.True(list.TextOf(shapes[0]).IsEmpty);
    }

    [Fact]
    public void Broken_numbers_empty_texts_and_textless_sizes_are_dropped()
    {
        var list = new DebugDrawList();

        list.Line(Vector2.Zero, new Vector2(float.NaN, 1f), DebugColors.White);
        list.Circle(new Vector2(float.PositiveInfinity, 0f), 1f, DebugColors.White);
        list.OrientedBox(Vector2.Zero, Vector2.One, float.NaN, DebugColors.White);
        list.Text(Vector2.Zero, "", DebugColors.White);
        list.Text(Vector2.Zero, "zero size", DebugColors.White, 0f);
        list.Box(new Vector2(3.4e38f, -3.4e38f), new Vector2(3.4e38f), DebugColors.White);

        Assert.Equal(1, list.Count);
        Assert.Equal(DebugShapeKind.Box, list.Shapes[0].Kind);
    }

    [Fact]
    public void Refilling_a_cleared_list_to_its_earlier_size_allocates_nothing()
    {
        var list = new DebugDrawList();
        Fill(list);
        list.Clear();
        Assert.Equal(0, list.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            Fill(list);
            list.Clear();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData(0f, -1f, -2f, 1f, 2f)]
    [InlineData(90f, -2f, 1f, 2f, -1f)]  // clockwise: the box's +y now points along +x
    [InlineData(180f, 1f, 2f, -1f, -2f)]
    [InlineData(-90f, 2f, -1f, -2f, 1f)]
    public void Oriented_box_corners_turn_clockwise_from_plus_y(float degrees, float firstX, float firstY, float thirdX, float thirdY)
    {
        Span<Vector2> corners = stackalloc Vector2[4];

        DebugGeometry.OrientedBoxCorners(Vector2.Zero, new Vector2(1f, 2f), degrees, corners);

        Assert.Equal(firstX, corners[0].X, 4);
        Assert.Equal(firstY, corners[0].Y, 4);
        Assert.Equal(thirdX, corners[2].X, 4);
        Assert.Equal(thirdY, corners[2].Y, 4);
        Assert.Equal(-corners[0].X, corners[2].X, 4);
        Assert.Equal(-corners[1].Y, corners[3].Y, 4);
    }

    private static void Fill(DebugDrawList list)
    {
        Span<char> buffer = stackalloc char[32];
        for (int i = 0; i < 1000; i++)
        {
            list.Circle(new Vector2(i, -i), 0.3f, DebugColors.Yellow);
            buffer.TryWrite($"Entity {i}", out int written);
            list.Text(new Vector2(i, 0f), buffer[..written], DebugColors.White, 12f, DebugSpace.World);
        }
    }
}
