namespace Combat.Core.Components;

// A bullet-destroying shape of the player's side destroyed an enemy bullet.
public struct WithStandBullet
{
    // The destroying ability.
    public int AbilityId;
}
