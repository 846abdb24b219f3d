/*
 * Plain data without logic: an integer id and a flag.
 */
namespace Combat.Enemies.Components;

public struct WoodenBoxTag
{
    public int Id;
    public bool IsCount;
}
