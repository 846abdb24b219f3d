/*
 * Pairs an ability id with a buff id, as plain data.
 */
namespace Combat.Items.Components;

public struct WineBottleItem
{
    public int AbilityId;
    public int BuffId;
}
