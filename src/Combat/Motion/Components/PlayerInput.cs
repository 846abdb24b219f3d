using System.Numerics;

namespace Combat.Motion.Components;

public struct PlayerInput
{
    // The joystick direction last applied to the hero.
    public Vector2 axis;
}
