namespace Combat.Shooting.Components;

// Modifies the nearest-enemy rule: with LimitType 1, enemies within Angle degrees of the player's direction are passed over.
public struct LimitAngleByMinDisInScreen
{
    public int LimitType;

    // Degrees.
    public int Angle;
}
