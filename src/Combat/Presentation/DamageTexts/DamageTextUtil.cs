using System.Numerics;

namespace Combat.Presentation.DamageTexts;

public static class DamageTextUtil
{
    public static readonly Vector4 COLOR_WHITE = Vector4.One;
    public static readonly Vector3 EMPTY_VECTOR3 = Vector3.Zero;
    public static readonly Vector2 EMPTY_VECTOR2 = Vector2.Zero;

    // World units per pixel of glyph size or movement.
    public const float PixelSize = 0.0035f;
}
