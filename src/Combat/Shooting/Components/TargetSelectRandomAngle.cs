using Mathematics;

namespace Combat.Shooting.Components;

public struct TargetSelectRandomAngle
{
    public float lastRandomAngle;
    public bool randomOnFirstShoot;
    public SeededRandom random;

    // Degrees either side of the aim.
    public float AngleMin;
    public float AngleMax;
    public bool relative;
}
