/*
 * Holds a glyph's size and texture corners as read from the font, cached for reuse by
 * DamageTextSpriteManager.
 */
using System.Numerics;

namespace Combat.Presentation.DamageTexts;

public struct DamageTextSpriteBaseInfo
{
    // Pixels.
    public int width;
    public int height;
    public Vector2 uvBottomLeft;
    public Vector2 uvBottomRight;
    public Vector2 uvTopLeft;
    public Vector2 uvTopRight;
}
