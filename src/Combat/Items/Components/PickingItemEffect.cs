/*
 * Pairs an effect id with a delay in seconds, as plain data.
 */
namespace Combat.Items.Components;

public struct PickingItemEffect
{
    public int EffectId;

    // Seconds.
    public float PickEffectDelayDestory;
}
