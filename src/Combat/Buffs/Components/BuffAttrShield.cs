/*
 * Ties a shield buff to an attribute id and one parameter.
 */
namespace Combat.Buffs.Components;

public struct BuffAttrShield
{
    public int AttrId;
    public float Param;
}
