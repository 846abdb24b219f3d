using Combat.Common;
using Combat.Damage.Components;
using Combat.Shooting.Components;

namespace Combat.Damage;

// A "has" test is true when any bit of the mask is set, not all of them.
public static class DamageFlagsUtil
{
    public static void SetDamageDataFlat(ref DamageData data, DamageFlag flag, bool on) => SetFlag(ref data.Flags, flag, on);

    public static bool HasFlag(ref DamageData data, DamageFlag flag) => HasFlag(data.Flags, flag);

    public static void SetDamageDataFlat(ref BulletData data, DamageFlag flag, bool on) => SetFlag(ref data.DamageFlags, flag, on);

    public static bool HasFlag(ref BulletData data, DamageFlag flag) => HasFlag(data.DamageFlags, flag);

    public static bool HasFlag(DamageFlag value, DamageFlag flag) => (value & flag) != 0;

    public static void SetFlag(ref DamageFlag value, DamageFlag flag, bool on) =>
        value = on ? value | flag : value & ~flag;
}
