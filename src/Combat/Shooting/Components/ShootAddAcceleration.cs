using System.Numerics;
using Mathematics;

namespace Combat.Shooting.Components;

// Its bullets accelerate; bullet templates of such a shooter carry a zero VelocityChange.
public struct ShootAddAcceleration
{
    // The vector is in world axes rather than the bullet's.
    public bool Absolute;

    // Ranges of x and y.
    public Vector2 RandomX;
    public Vector2 RandomY;

    // A state of 0 draws nothing: x and y are the ranges' first values.
    public SeededRandom Random;

    // Seconds during which a reversal of the velocity stops the bullet instead.
    public float ResidenceTime;
}
