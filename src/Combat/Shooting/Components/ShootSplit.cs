using Mathematics;

namespace Combat.Shooting.Components;

// Turns each volley's heading: a fixed offset, then a fan across the volleys of a clip or a random spread.
public struct ShootSplit
{
    // Degrees: the width of the fan or of the random spread; 0 splits nothing.
    public int splitAngle;

    // Degrees: an offset of the heading, or, when negative, the absolute heading -angleOffset.
    public float angleOffset;

    // A state of 0 sweeps the fan in order; any other draws a random offset per volley.
    public SeededRandom random;
}
