using Entities;

namespace Combat.Motion.Components;

// The world position follows the SourceEntity's, offset by the own LocalTranslation.
[Claims(typeof(WorldTransform))]
public struct SyncSourceTranslation { }
