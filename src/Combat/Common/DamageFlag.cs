namespace Combat.Common;

// A 16-bit set; configuration rows give it as the union of these integers.
[Flags]
public enum DamageFlag : ushort
{
    None = 0,
    IsCritical = 1,
    NoDrop = 2,
    NoSummon = 4,
    IgnoreHide = 8,
    BulletAdsorbKilled = 16,
    IgnoreDmgDec = 32,
    DamageWhenStay = 64,
    IgnoreShield = 128,
    IgnoreInvincible = 256,
    ResetBossCommand = 512,
}
