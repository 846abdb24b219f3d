using Combat.Damage.Components;

namespace Combat.Core.Components;

// The entry that brought an enemy's health to 0, left for the challenge collector while it collects.
public struct LastDamage
{
    public DamageData DamageData;
}
