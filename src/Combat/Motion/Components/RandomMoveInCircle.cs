using System.Numerics;
using Mathematics;

namespace Combat.Motion.Components;

// A random offset redrawn every CdMax seconds beside a follower; nothing moves by it.
public struct RandomMoveInCircle
{
    public Vector2 Radius;
    public SeededRandom Random;
    public Vector2 LastPos;

    // Seconds.
    public float CdMax;
    public float Cd;
    public float MoveSpeed;
}
