namespace Combat.Buffs.Components;

public struct BuffAddStatWhenDead
{
    public int Stat;
    public float Value;
}
