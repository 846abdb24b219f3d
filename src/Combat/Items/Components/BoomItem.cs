/*
 * Carries one float damage amount; applying it is left to systems.
 */
namespace Combat.Items.Components;

public struct BoomItem
{
    public float Damage;
}
