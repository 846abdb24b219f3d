/*
 * Marks an entity by presence alone, as the struct is empty.
 */
namespace Combat.Buffs.Components;

public struct LifeSaver
{
}
