/*
 * A marker without an amount; AttrShield and EquipSuitShield hold remaining shield values.
 */
namespace Combat.Buffs.Components;

public struct BuffShield
{
}
