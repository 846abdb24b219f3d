/*
 * Checks the quads that QuadBatch builds, by reading its vertices and runs back instead of drawing
 * them. Batch makes a batch with a 100 x 50 viewport and alpha blending, and Piece adds a standard
 * quad whose corners are easy to work out by hand. Each quad gives four vertices, and neighbouring
 * quads with the same texture and state share a run.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Tests;

public sealed class QuadBatchTests
{
    private const string Sheet = "sheet";
    private const string Other = "other";

    private static QuadBatch Batch()
    {
        // The tests only inspect what the batch has collected, so null is enough for the
        // constructor here.
        var batch = new QuadBatch(null);
        batch.SetViewport(100, 50);
        batch.SetState(BlendState.AlphaBlend, SamplerState.PointClamp);
        return batch;
    }

    // An 8 x 16 piece at (4, 0) of a 32 x 16 texture, its centre put at (10, 20) and doubled in width.
    private static void Piece(QuadBatch batch, string texture, Color color, SpriteEffects effects = SpriteEffects.None) =>
        batch.Draw(texture, 32, 16, new Vector2(10f, 20f), new Rectangle(4, 0, 8, 16), color, new Vector2(4f, 8f), new Vector2(2f, 1f), effects);

    [Fact]
    public void Quads_keep_their_order_and_a_change_of_texture_or_blend_starts_a_run()
    {
        var batch = Batch();
        Piece(batch, Sheet, Color.White);
        Piece(batch, Sheet, Color.Red);
        Piece(batch, Other, Color.White);
        Piece(batch, Sheet, Color.Blue);
        batch.SetState(BlendState.Additive, SamplerState.PointClamp);
        Piece(batch, Sheet, Color.Green);

        // First and Count are in quads, not vertices: the two leading sheet quads give (0, 2), and
        // the next run starts at 2.
        var runs = Enumerable.Range(0, batch.RunCount).Select(batch.RunAt).ToArray();
        Assert.Equal([(Sheet, BlendState.AlphaBlend, 0, 2), (Other, BlendState.AlphaBlend, 2, 1), (Sheet, BlendState.AlphaBlend, 3, 1),
            (Sheet, BlendState.Additive, 4, 1)], runs.Select(run => ((string)run.Texture, run.Blend, run.First, run.Count)));
        // One vertex per quad is enough to show that the drawing order survived the split into
        // runs.
        Assert.Equal([Color.White, Color.Red, Color.White, Color.Blue, Color.Green], Corners(batch, 0).Select(vertex => vertex.Color));
    }

    [Fact]
    public void Corners_and_texture_coordinates_follow_the_source_origin_scale_turn_and_mirror()
    {
        var batch = Batch();
        Piece(batch, Sheet, Color.White);
        Piece(batch, Sheet, Color.White, SpriteEffects.FlipHorizontally);
        // A quarter turn clockwise on the y-down screen: the top-left corner goes to the top-right.
        batch.Draw(Sheet, 32, 16, new Vector2(10f, 20f), new Rectangle(4, 0, 8, 16), Color.White, 1f, 0f, new Vector2(4f, 8f), new Vector2(2f, 1f),
            SpriteEffects.None);

        var quads = batch.Vertices.ToArray();
        // The origin (4, 8) lands on (10, 20), so x runs from 10 - 4 * 2 = 2 to 2 + 8 * 2 = 18 and
        // y from 20 - 8 = 12 to 28. The corners come top-left, top-right, bottom-left,
        // bottom-right.
        Assert.Equal([new(2f, 12f), new(18f, 12f), new(2f, 28f), new(18f, 28f)], quads[..4].Select(Position));
        // The source spans x 4 to 12 of 32, so u goes from 4 / 32 = 0.125 to 12 / 32 = 0.375; its
        // height is the whole texture.
        Assert.Equal([new(0.125f, 0f), new(0.375f, 0f), new(0.125f, 1f), new(0.375f, 1f)], quads[..4].Select(vertex => vertex.TextureCoordinate));
        // Mirroring swaps u between the left and right corners and leaves v alone.
        Assert.Equal([new(0.375f, 0f), new(0.125f, 0f), new(0.375f, 1f), new(0.125f, 1f)], quads[4..8].Select(vertex => vertex.TextureCoordinate));
        // The arguments 1 and 0 act as sine and cosine: the top-left offset (-8, -8) turns to (8,
        // -8), which gives (18, 12).
        Assert.Equal([new(18f, 12f), new(18f, 28f), new(2f, 12f), new(2f, 28f)], quads[8..].Select(Position));
    }

    [Fact]
    public void Quads_that_cannot_change_a_pixel_are_left_out_and_no_others()
    {
        var batch = Batch();
        // Spans x -13 to -5, wholly left of the viewport, so it is dropped.
        batch.Draw(Sheet, 32, 16, new Vector2(-9f, 20f), new Rectangle(0, 0, 8, 16), Color.White, new Vector2(4f, 8f), Vector2.One, SpriteEffects.None);
        // Spans x -7 to 1, so a single column is still visible and the quad must stay.
        batch.Draw(Sheet, 32, 16, new Vector2(-3f, 20f), new Rectangle(0, 0, 8, 16), Color.Red, new Vector2(4f, 8f), Vector2.One, SpriteEffects.None);
        // Starts at y 59 - 8 = 51, below the 50-high viewport.
        batch.Draw(Sheet, 32, 16, new Vector2(50f, 59f), new Rectangle(0, 0, 8, 16), Color.White, new Vector2(4f, 8f), Vector2.One, SpriteEffects.None);
        Piece(batch, Sheet, Color.Transparent);
        // A transparent quad adds nothing under alpha blending, but an opaque blend overwrites the
        // pixels with it, so the same piece must now be kept.
        batch.SetState(BlendState.Opaque, SamplerState.PointClamp);
        Piece(batch, Sheet, Color.Transparent);

        Assert.Equal([Color.Red, Color.Transparent], Corners(batch, 0).Select(vertex => vertex.Color));
    }

    private static IEnumerable<VertexPositionColorTexture> Corners(QuadBatch batch, int corner)
    {
        var vertices = batch.Vertices.ToArray();
        for (int i = corner; i < vertices.Length; i += 4)
            yield return vertices[i];
    }

    private static Vector2 Position(VertexPositionColorTexture vertex) => new(vertex.Position.X, vertex.Position.Y);
}
