/*
 * Carries one whole-number amount as plain data on an entity.
 */
namespace Combat.Items.Components;

public struct EnergyItem
{
    public int Value;
}
