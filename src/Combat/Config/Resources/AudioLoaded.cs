using Entities;

namespace Combat.Config.Resources;

// The entity holds one count on an audio path.
public struct AudioLoaded : ICleanupComponent
{
    // Path hash of the clip held.
    public int path;
}
