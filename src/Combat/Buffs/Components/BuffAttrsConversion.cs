namespace Combat.Buffs.Components;

public struct BuffAttrsConversion
{
    public int AttrId;

    // The source value last converted; the owner carries it times Ratio on ConversionAttrId.
    public float LastAttrConversionVal;
    public int ConversionAttrId;
    public float Ratio;
}
