/*
 * Carries a whole-number value, separate from the hero's total in GoldStore.
 */
namespace Combat.Items.Components;

public struct GoldItem
{
    public int Value;
}
