/*
 * Carries a priority increase as a float, so fractions are possible.
 */
namespace Combat.Buffs.Components;

public struct BuffIncRvoPriority
{
    public float PriorityInc;
}
