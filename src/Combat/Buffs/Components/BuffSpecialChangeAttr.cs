using Entities;

namespace Combat.Buffs.Components;

public struct BuffSpecialChangeAttr
{
    public float Cd;
    public float MaxCd;
    public int Type;

    // The amount applied so far; taken back when the buff ends.
    public float LastValue;

    // At most 31 values.
    public FixedList128Bytes<float> ParamValue;
}
