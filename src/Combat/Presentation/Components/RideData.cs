using Entities;

namespace Combat.Presentation.Components;

// The hero's mount; a mount exists only when ModelPath is not 0.
public struct RideData
{
    public int ModelId;

    // Path hash of the mount's view.
    public int ModelPath;
    public int State;
    public int ShowState;
    public float PosX;
    public float PosZ;
    public Entity RideEntity;
}
