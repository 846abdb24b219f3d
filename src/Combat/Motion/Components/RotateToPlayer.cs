namespace Combat.Motion.Components;

// A unit that circles the player.
public struct RotateToPlayer
{
    // Degrees per second; positive circles clockwise.
    public float AngularVelocity;

    // Degrees around the player, 0 along +y, clockwise; grows without wrapping.
    public float Angled;

    // World units; 0 or less until measured.
    public float RotateRadius;
}
