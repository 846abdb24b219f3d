namespace Combat.Shooting.Components;

// A volley's bullets start on a circle in front of the shooter.
public struct ChangeShootPos
{
    public float Radius;

    // Degrees: the width of the fan on the circle.
    public int AngleDegree;

    // The middle bullet starts this far ahead of the shooter.
    public float DistToCenter;
    public int BulletsPerShoot;

    // Bullets also take their fan angle as an offset of their heading.
    public bool NeedSplitAngle;
}
