/*
 * Pairs current energy with its maximum; as plain fields, both start at 0 and neither bounds the
 * other.
 */
namespace Combat.Common.Components;

public struct EnergyData
{
    public float maxEnergy;
    public float energy;
}
