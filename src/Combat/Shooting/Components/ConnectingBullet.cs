using Entities;

namespace Combat.Shooting.Components;

// A beam stretched between two bullets.
public struct ConnectingBullet
{
    public Entity Start;
    public Entity End;

    // Entered into the connection lists of both ends.
    public bool Registered;

    // The beam's trigger and position are left alone.
    public bool MaskBoxCollider;
}
