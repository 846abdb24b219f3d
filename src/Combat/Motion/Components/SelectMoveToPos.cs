using System.Numerics;

namespace Combat.Motion.Components;

// Gives a seeking bullet a destination: an enemy on screen when there is one, else a random point on the screen.
public struct SelectMoveToPos
{
    // Seconds left before a new destination is chosen.
    public float Cd;

    // Seconds each destination is kept.
    public float CdMax;
    public bool HasTarget;

    // The active destination.
    public Vector2 Target;

    // The search box as a fraction of the screen; 0 or less means the default.
    public float SearchRadius;

    // Random tries among the enemies; 0 or less means 10.
    public int RandomCount;

    // Skip the search box and take any listed enemy at random.
    public bool SelectRandom;
}
