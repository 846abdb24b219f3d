using System.Numerics;
using Mathematics;

namespace Combat.Shooting.Components;

// Its bullets accelerate; bullet templates of such a shooter carry a zero VelocityChange.
public struct ShootAddAcceleration
{
    // The vector is in world axes, not turned by the bullet's heading.
    public bool Absolute;

    // Ranges [x, y] of the two components, in units per second squared.
    public Vector2 RandomX;
    public Vector2 RandomY;

    // A state of 0 draws nothing: the lower ends of the ranges are used.
    public SeededRandom Random;

    // Seconds during which a reversal of the velocity stops the bullet instead.
    public float ResidenceTime;
}
