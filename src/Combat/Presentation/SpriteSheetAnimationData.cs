using Engine.Rendering;

namespace Combat.Presentation;

/// <summary>The asset of one sprite-sheet animation.</summary>
public sealed class SpriteSheetAnimationData
{
    public string name = "";
    public Sprite[] sprites = [];
    public int renderOrder;
    /// <summary>Animation frames per sprite.</summary>
    public byte samples = 1;
    /// <summary>0 once, 1 loop, 2 ping-pong.</summary>
    public byte repetition;

    public int spriteCount => sprites.Length;
}
