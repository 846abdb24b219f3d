/*
 * Holds a single delay as plain data; nothing here counts it down.
 */
namespace Combat.Items.Components;

public struct AutoPickUp
{
    // Seconds.
    public float DelayTime;
}
