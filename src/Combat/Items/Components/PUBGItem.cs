/*
 * Attaches one integer id to an entity as plain data.
 */
namespace Combat.Items.Components;

public struct PUBGItem
{
    public int Id;
}
