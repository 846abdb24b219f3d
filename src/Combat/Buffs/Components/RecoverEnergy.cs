/*
 * Carries one amount with two integer codes and applies nothing itself.
 */
namespace Combat.Buffs.Components;

public struct RecoverEnergy
{
    public int Type;
    public float Value;
    public int SctType;
}
