/*
 * Stores a single integer id and has no behaviour.
 */
namespace Combat.Items.Components;

public struct GoldChest
{
    public int Id;
}
