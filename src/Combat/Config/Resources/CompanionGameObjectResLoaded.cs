using Entities;

namespace Combat.Config.Resources;

// The entity holds one count on a view-object path.
public struct CompanionGameObjectResLoaded : ICleanupComponent
{
    // Path hash of the view object held.
    public int path;
}
