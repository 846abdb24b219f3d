namespace Combat.Core.Components;

// A revive buff revived the player.
public struct PlayerUsedRevive
{
    public int buffId;
}
