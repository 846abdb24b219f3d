/*
 * Stores the type as an int, while AttractItemData holds only a byte.
 */
namespace Combat.Buffs.Components;

public struct BuffAttractItemData
{
    public int Type;
}
