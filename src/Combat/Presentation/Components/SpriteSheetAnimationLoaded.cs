using Entities;

namespace Combat.Presentation.Components;

// The entity holds one count on a sprite-sheet path and shows it.
public struct SpriteSheetAnimationLoaded : ICleanupComponent
{
    // Path hash of the sheet held.
    public int path;
}
