/*
 * Pairs an integer id with a whole-number count, as plain data.
 */
namespace Combat.Items.Components;

public struct PropItem
{
    public int Id;
    public int Count;
}
