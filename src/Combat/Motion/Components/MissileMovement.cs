using Entities;

namespace Combat.Motion.Components;

[Claims(typeof(LocalTranslation))]
public struct MissileMovement
{
    public float AccumulatedSpeed;

    // Read by bullet creation only; the homing step itself starts from AccumulatedSpeed.
    public float InitialSpeed;

    // Units per second squared.
    public float Accel;
}
