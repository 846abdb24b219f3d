namespace Combat.Common;

// Stored as a 16-bit field in damage records.
public enum MultAttrEnum : short
{
    Normal = 0,
    Physic = 1,
    Magic = 2,
    Summon = 3,
}
