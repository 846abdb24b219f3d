namespace Combat.Motion.Components;

// How fast a driven hero reaches its top speed and comes to rest; 0 (or an absent component) means at once.
public struct Accelerate
{
    // Fractions of the remaining speed difference per second.
    public float acceleration;
    public float deceleration;
}
