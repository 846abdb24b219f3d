/*
 * Carries one recovery value for wall health, 0 by default.
 */
namespace Combat.Buffs.Components;

public struct BuffWallHpRecover
{
    public float Value;
}
