namespace Combat.Buffs.Components;

// The first shield to absorb damage, given by a buff.
public struct AttrShield
{
    public float RemainShield;
    public int BuffId;
}
