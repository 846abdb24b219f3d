namespace Combat.Buffs.Components;

public struct BuffAddStatWhenDead
{
    public int Stat;
    public float Value;

    // The reward is given once, however many ticks the owner stays dying.
    public bool IsGiven;
}
