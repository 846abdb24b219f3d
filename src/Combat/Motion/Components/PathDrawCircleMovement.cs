using System.Numerics;

namespace Combat.Motion.Components;

// Turns towards the hero while Duration lasts, then flies straight.
public struct PathDrawCircleMovement
{
    // Units of speed per second: the turn in radians per second is this over the current speed.
    public float AngularSpeed;

    // Seconds of the curved phase left.
    public float Duration;
    public Vector2 LastPos;
}
