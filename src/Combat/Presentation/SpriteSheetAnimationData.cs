using Combat.Presentation.Components;
using Engine.Rendering;

namespace Combat.Presentation;

/// <summary>The asset of one sprite-sheet animation: frames cut from one texture and how they play.</summary>
public abstract class SpriteSheetAnimationData
{
    /// <summary>The asset's object name, which is the sheet's name.</summary>
    public string name = "";
    public string animationName = "";
    public Sprite[] sprites = [];
    public Texture? texture;
    public int spriteCount;
    public int startIndex;
    public bool playOnStart = true;
    public int samples = 12;
    public SpriteSheetAnimation.RepetitionType repetition = SpriteSheetAnimation.RepetitionType.Loop;
    public short renderOrder;
}

public sealed class SpriteSheetAnimationDataScriptable : SpriteSheetAnimationData { }
