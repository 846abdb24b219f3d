/*
 * Carries a single back-wound factor, which is 0 in a default value.
 */
namespace Combat.Buffs.Components;

public struct BuffBackWound
{
    public float Factor;
}
