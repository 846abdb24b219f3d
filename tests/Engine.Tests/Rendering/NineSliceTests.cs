/*
 * Checks how a bordered sprite is cut into nine cells, each with a source rectangle in pixels and
 * a size and centre in units. Cells run row by row from the bottom left, so 0 is the bottom left
 * corner, 4 the middle and 8 the top right.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class NineSliceTests
{
    // 40 x 20 pixels at 10 per unit, borders 5 left, 2 bottom, 10 right, 4 top.
    private static Sprite Framed() =>
        new("frame", new Texture("sheet", 64, 64), new Engine.Rendering.Rectangle(8, 16, 40, 20), Vector2.Zero, 10f)
        {
            Border = new Vector4(5f, 2f, 10f, 4f),
        };

    [Fact]
    public void Corners_keep_their_size_and_the_middle_stretches_to_fill_the_area()
    {
        var cells = new SliceCell[9];

        // At 10 pixels per unit the borders take 0.5 + 1 across and 0.2 + 0.4 up, leaving a middle
        // of 4.5 by 2.4. Centres count from the middle of the area: cell 0 lies at -3 + 0.25 and
        // -1.5 + 0.1.
        NineSlice.Cut(Framed(), new Vector2(6f, 3f), cells);

        Assert.Equal(new Engine.Rendering.Rectangle(8, 16, 5, 2), cells[0].Source);
        Assert.Equal(new Vector2(0.5f, 0.2f), cells[0].Size);
        Assert.Equal(new Vector2(-2.75f, -1.4f), cells[0].Center);
        Assert.Equal(new Engine.Rendering.Rectangle(13, 18, 25, 14), cells[4].Source);
        Assert.Equal(4.5f, cells[4].Size.X, 1e-5f);
        Assert.Equal(2.4f, cells[4].Size.Y, 1e-5f);
        Assert.Equal(new Engine.Rendering.Rectangle(38, 32, 10, 4), cells[8].Source);
        Assert.Equal(2.5f, cells[8].Center.X, 1e-5f);
        Assert.Equal(1.3f, cells[8].Center.Y, 1e-5f);
    }

    [Fact]
    public void An_area_narrower_than_its_borders_shrinks_them_in_proportion_and_drops_the_middle()
    {
        var cells = new SliceCell[9];

        // The side borders want 1.5 units but have 0.75, so both halve, to 0.25 and 0.5.
        NineSlice.Cut(Framed(), new Vector2(0.75f, 3f), cells);

        Assert.Equal(0.25f, cells[0].Size.X, 1e-5f);
        Assert.Equal(0f, cells[1].Size.X, 1e-5f);
        Assert.Equal(0.5f, cells[2].Size.X, 1e-5f);
    }

    [Fact]
    public void A_sprite_without_borders_gives_one_cell_over_the_whole_area()
    {
        var sprite = new Sprite("plain", new Texture("sheet", 64, 64), new Engine.Rendering.Rectangle(0, 0, 40, 20), Vector2.Zero, 10f);
        var cells = new SliceCell[9];

        NineSlice.Cut(sprite, new Vector2(2f, 1f), cells);

        Assert.Equal(new Engine.Rendering.Rectangle(0, 0, 40, 20), cells[4].Source);
        Assert.Equal(new Vector2(2f, 1f), cells[4].Size);
        Assert.Equal(Vector2.Zero, cells[4].Center);
    }
}
