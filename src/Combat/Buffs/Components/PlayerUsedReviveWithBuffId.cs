namespace Combat.Buffs.Components;

// One use of the revive or life-saver buff buffId, still to be counted in the battle's record.
public struct PlayerUsedReviveWithBuffId
{
    public int buffId;
}
