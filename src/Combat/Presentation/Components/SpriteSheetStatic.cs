namespace Combat.Presentation.Components;

// A sprite sheet shown without animation switching.
public struct SpriteSheetStatic
{
    // Path hash of the sheet.
    public int path;
}
