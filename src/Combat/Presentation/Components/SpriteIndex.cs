namespace Combat.Presentation.Components;

public struct SpriteIndex
{
    // The sprite shown.
    public int Value;
}
