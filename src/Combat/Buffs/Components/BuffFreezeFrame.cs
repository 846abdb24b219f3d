/*
 * Has no fields, so its presence is the only information.
 */
namespace Combat.Buffs.Components;

public struct BuffFreezeFrame
{
}
