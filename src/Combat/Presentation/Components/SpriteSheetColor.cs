using System.Numerics;

namespace Combat.Presentation.Components;

// Every sprite-sheet unit carries it.
public struct SpriteSheetColor
{
    public Vector4 color;

    public static readonly SpriteSheetColor Default = new() { color = new Vector4(0f, 0f, 0f, 1f) };
}
