using System.Numerics;

namespace Combat.Motion.Components;

// Pulled towards the MoveToPos destination while Duration lasts, then flies straight.
public struct PathGravitationMovement
{
    // Fraction of the distance to the destination at which the pull point lies.
    public float RadiusPercent;

    // Fraction of the offset to the pull point added to the velocity each frame.
    public float ForcePercent;

    // Degrees of bearing difference above which the velocity is also turned, by this many units of speed per second.
    public float AngularSpeedLimit;

    // Seconds of the pulled phase left.
    public float Duration;
    public Vector2 LastPos;
}
