using System.Numerics;

namespace Combat.Presentation.Components;

// Sent to the shader: x, y, z a flash or tint colour (0 at rest), w a vertical stretch factor (1 at rest).
public struct SpriteSheetColor
{
    public static readonly SpriteSheetColor Default = new() { color = new Vector4(0f, 0f, 0f, 1f) };

    public Vector4 color;
}
