using Entities;

namespace Combat.Shooting.Components;

// The settings and bullets of a shooter of follower bullets. Times are seconds.
public struct ResetBulletPos
{
    // Every bullet made while the shooter carries this, in creation order; entries of destroyed bullets stay.
    public FixedList512Bytes<Entity> Bullets;

    // Counts down before Cd.
    public float DelayTime;
    public float Cd;
    public float MaxCd;
    public float CheckEmptyCd;
    public float CheckEmptyMaxCd;

    // The shooter's reach in world units.
    public float DisLength;

    // A later definition replaces the settings only with a higher Order.
    public uint Order;

    // The most bullets that attack at the same time.
    public int AttackNum;
}
