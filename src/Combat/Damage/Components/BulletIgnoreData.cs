using Combat.Common;

namespace Combat.Damage.Components;

// By chance Odd, the bullet's damage entries get Flags.
public struct BulletIgnoreData
{
    public float Odd;
    public DamageFlag Flags;
}
