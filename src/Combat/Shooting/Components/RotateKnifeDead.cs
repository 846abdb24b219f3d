using Entities;

namespace Combat.Shooting.Components;

// The unit fell in the rotating-knife mode; lives until the end of the frame of the kill.
public struct RotateKnifeDead
{
    // Who dealt the killing entry.
    public Entity Instigator;
}
