namespace Engine.Rendering;

/// <summary>How a sprite renderer fills its area.</summary>
public enum SpriteDrawMode
{
    /// <summary>The whole picture at the sprite's own size.</summary>
    Simple,

    /// <summary>
    /// Nine-slice at the renderer's <see cref="SpriteRenderer.Size"/>: the corners keep their size, the edges stretch
    /// along their side and the centre stretches both ways.
    /// </summary>
    Sliced,
}
