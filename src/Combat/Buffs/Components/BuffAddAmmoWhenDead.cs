/*
 * Holds an ammo amount and a maximum; nothing here enforces the limit.
 */
namespace Combat.Buffs.Components;

public struct BuffAddAmmoWhenDead
{
    public int Ammo;
    public int Max;
}
