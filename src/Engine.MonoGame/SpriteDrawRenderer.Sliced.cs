using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame;

internal sealed partial class SpriteDrawRenderer
{
    private readonly SliceCell[] _cells = new SliceCell[9];

    // Each piece is a quad of its own, laid along the object's world axes on the arena plane, so the object's scale
    // and turn apply to the whole area.
    private void DrawSliced(SpriteRenderer renderer, Color tint)
    {
        var sprite = renderer.Sprite!;
        var m = renderer.Owner.LocalToWorldMatrix;
        var center = new NVector2(m.M41, m.M43);
        var right = new NVector2(m.M11, m.M13);
        var up = new NVector2(m.M31, m.M33);
        Texture2D texture = Textures(sprite.Texture).Picture;
        NineSlice.Cut(sprite, renderer.Size, _cells);
        foreach (var cell in _cells)
        {
            var s = cell.Source;
            var source = new Rectangle(s.X, sprite.Texture.Height - s.Y - s.Height, s.Width, s.Height);
            var at = center + right * cell.Center.X + up * cell.Center.Y;
            Quad(_main, texture, source, at, right * cell.Size.X, up * cell.Size.Y, 1f, tint);
        }
    }
}
