namespace Combat.Presentation.Components;

public struct SpriteIndex
{
    // The frame shown: an index into the sheet's UV table.
    public int Value;
}
