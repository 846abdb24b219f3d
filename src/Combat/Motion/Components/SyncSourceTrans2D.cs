using Entities;

namespace Combat.Motion.Components;

// The own LocalScale follows the SourceEntity's LocalScale times Value.
[Claims(typeof(WorldTransform))]
public struct SyncSourceTrans2D
{
    public float Value;
}
