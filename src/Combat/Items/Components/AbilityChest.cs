/*
 * Holds one integer id as plain data, with no logic.
 */
namespace Combat.Items.Components;

public struct AbilityChest
{
    public int Id;
}
