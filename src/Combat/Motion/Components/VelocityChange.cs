using System.Numerics;

namespace Combat.Motion.Components;

// An impulse added to the velocity while it decays, or with no damping a constant acceleration.
public struct VelocityChange
{
    // Units per second still to come; with damping 0, units per second squared.
    public Vector2 velocity;

    // Decay rate of velocity per second; 0 makes velocity an acceleration.
    public float damping;

    // Seconds. While above 0, a change that would reverse or start the motion on either axis stops the entity instead.
    public float ResidenceTime;
}
