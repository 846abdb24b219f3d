/*
 * Pairs a float amount with the id of a pick effect.
 */
namespace Combat.Items.Components;

public struct TowerDefenseHpRecoverItem
{
    public float Value;
    public int PickEffectId;
}
