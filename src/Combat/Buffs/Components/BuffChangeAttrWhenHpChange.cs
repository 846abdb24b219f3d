/*
 * Describes an attribute change by health percentage, with a maximum and an absolute flag.
 */
namespace Combat.Buffs.Components;

public struct BuffChangeAttrWhenHpChange
{
    public int AttrId;
    public float ValPerPercentage;
    public float Percentage;
    public float Max;
    public bool Absolute;
}
