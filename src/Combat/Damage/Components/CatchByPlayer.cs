using Entities;

namespace Combat.Damage.Components;

// What catching the bullet does for the player.
public struct CatchByPlayer : IBufferElement
{
    // Refill a volley of the matching shooters.
    public bool ResetShooterCd;

    // Template ids spawned for the player.
    public FixedList32Bytes<int> Spawn;

    // Shooter row ids that match; empty matches by ability.
    public FixedList32Bytes<int> ShooterIds;
}
