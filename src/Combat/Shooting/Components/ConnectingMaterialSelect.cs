using Entities;

namespace Combat.Shooting.Components;

// The parabola line from a follower bullet's owner to the bullet.
public struct ConnectingMaterialSelect
{
    // Where the line ends: the bullet itself.
    public Entity Bullet;

    // The line's start has been bound to the owner's view.
    public bool Init;

    // Material of the line: 1 while the bullet attacks a target that is not being absorbed.
    public int Value;

    // The bullet's index in its shooter's list, handed to the line's start binding.
    public int BindIdx;
}
