using Entities;

namespace Combat.Motion.Components;

// With SyncSourceTranslation: the world rotation follows the SourceEntity's as well.
[Claims(typeof(WorldTransform))]
public struct SyncSourceRotation { }
