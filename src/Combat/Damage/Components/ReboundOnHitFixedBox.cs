using System.Numerics;

namespace Combat.Damage.Components;

// The bullet rebounds inside a box that travels with the player.
public struct ReboundOnHitFixedBox
{
    // Half width and half height.
    public Vector2 Extent;

    // Life cost of one rebound as a fraction of the maximum lifetime.
    public float ClashDecLiftTime;
}
