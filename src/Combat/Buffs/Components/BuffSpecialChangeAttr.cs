using Entities;

namespace Combat.Buffs.Components;

public struct BuffSpecialChangeAttr
{
    public float Cd;
    public float MaxCd;
    public int Type;

    // At most 31 values.
    public FixedList128Bytes<float> ParamValue;
}
