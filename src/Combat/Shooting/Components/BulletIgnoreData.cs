using Combat.Common;

namespace Combat.Shooting.Components;

// Flags added to a hit's record by chance.
public struct BulletIgnoreData
{
    // 0 to 1.
    public float Odd;
    public DamageFlag Flags;
}
