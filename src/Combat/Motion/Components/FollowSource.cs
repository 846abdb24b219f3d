using System.Numerics;

namespace Combat.Motion.Components;

// A separate shooter that keeps to a point beside its source.
public struct FollowSource
{
    // From the source's position to the follow point.
    public Vector2 Offset;

    // Kept with the shooter's set-up; the follow step does not read it.
    public float Accel;

    // Set once the follower has been far from its point; cleared when it has crept onto it.
    public bool isCloseTo;
}
