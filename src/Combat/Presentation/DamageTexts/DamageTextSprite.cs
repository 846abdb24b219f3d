using System.Numerics;

namespace Combat.Presentation.DamageTexts;

/// <summary>One glyph quad of a number; corners in the order bottom-right, top-right, top-left, bottom-left.</summary>
public sealed class DamageTextSprite
{
    public DamageTextSprite? next;
    public readonly Vector3[] verts = new Vector3[4];
    public readonly Vector2[] uvs = new Vector2[4];
    public readonly Vector4[] colors = [DamageTextUtil.COLOR_WHITE, DamageTextUtil.COLOR_WHITE, DamageTextUtil.COLOR_WHITE, DamageTextUtil.COLOR_WHITE];

    // Pixels, from the number's centre.
    public Vector2 offset;
    public int width;
    public int height;
    public int meshStartIndex;

    public void InitChar(in DamageTextSpriteBaseInfo info)
    {
        width = info.width;
        height = info.height;
        uvs[0] = info.uvBottomRight;
        uvs[1] = info.uvTopRight;
        uvs[2] = info.uvTopLeft;
        uvs[3] = info.uvBottomLeft;
    }
}
