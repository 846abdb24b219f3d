/*
 * Has no fields, so adding or removing it is the only change.
 */
namespace Combat.Buffs.Components;

public struct BuffInvincible
{
}
