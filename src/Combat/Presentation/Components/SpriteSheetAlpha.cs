namespace Combat.Presentation.Components;

public struct SpriteSheetAlpha
{
    public float Value;
}
