using Mathematics;

namespace Combat.Shooting.Components;

public struct ShootSplit
{
    // Degrees between split shots.
    public int splitAngle;
    public float angleOffset;
    public SeededRandom random;
}
