namespace Combat.Buffs.Components;

public struct BuffAttrsConversion
{
    public int AttrId;
    public int ConversionAttrId;
    public float Ratio;
}
