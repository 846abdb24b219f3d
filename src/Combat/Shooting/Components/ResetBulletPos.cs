using Entities;

namespace Combat.Shooting.Components;

// The shooter keeps the bullets it fires as followers that hover around it and attack enemies in reach.
public struct ResetBulletPos
{
    // Every bullet the shooter made while carrying the component, in creation order; handles of destroyed bullets stay.
    public FixedList512Bytes<Entity> Bullets;

    // Seconds before the first assignment; it counts down before Cd.
    public float DelayTime;
    public float Cd;
    public float MaxCd;
    public float CheckEmptyCd;
    public float CheckEmptyMaxCd;

    // World units: only enemies nearer than this are attacked.
    public float DisLength;

    // Priority of the definition that set the fields.
    public uint Order;

    // At most this many bullets attack at the same time.
    public int AttackNum;
}
