namespace Combat.Shooting.Components;

// A volley's bullets spawn on a circle ahead of the shooter.
public struct ChangeShootPos
{
    public float Radius;

    // Degrees: width of the fan on the circle.
    public int AngleDegree;
    public float DistToCenter;
    public int BulletsPerShoot;

    // Each bullet also takes its fan angle as a heading offset.
    public bool NeedSplitAngle;
}
