/*
 * Names the effect created on a drop when it spawns, read from its template.
 */
namespace Combat.Items.Components;

public struct PickItemEffect
{
    public int EffectId;
}
