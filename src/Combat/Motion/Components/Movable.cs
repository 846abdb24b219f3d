namespace Combat.Motion.Components;

public struct Movable
{
    // Units per second.
    public float maxSpeed;
}
