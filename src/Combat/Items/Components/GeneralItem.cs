/*
 * Groups two ability ids and one buff id as plain data.
 */
namespace Combat.Items.Components;

public struct GeneralItem
{
    public int AbilityId1;
    public int AbilityId2;
    public int BuffId;
}
