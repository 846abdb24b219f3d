/*
 * Byte codes that sharing and settlement compare to choose how an entry is copied, reduced or
 * shielded.
 */
namespace Combat.Damage;

// The kinds of DamageData.type.
public static class DamageTypes
{
    public const byte Hit = 0;
    public const byte Collision = 1;
    public const byte Area = 2;
    public const byte Recovery = 3;
    public const byte Heal = 4;
    public const byte InstantKill = 5;
    public const byte HealOnHit = 6;
    public const byte IgnoreShield = 7;
}
