using Entities;

namespace Combat.Shooting.Components;

// The knife ring of a fighter in the rotating-knife mode, on its knife shooter.
public struct RotateKnife
{
    public int KnifeMaxCount;

    // World units.
    public float RadiusBasic;

    // Degrees per second of a ring with one slot.
    public float AngularSpeed;

    // Slots per step of extra turning speed.
    public float KnifeExtra;

    // Degrees per second per KnifeExtra slots beyond the first.
    public float AngularSpeedExtra;

    // Pairs of (slot-count threshold, extra radius), in order.
    public FixedList128Bytes<float> RadiusExtra;

    // Contact budgets given to a knife while its owner stands still or moves.
    public int StopCollisionCost;
    public int MoveCollisionCost;

    // The template added knives are made from; null until the shooter has fired its first knife.
    public Entity BulletPrefab;

    // The slot holders of pick-ups flying to this ring.
    public FixedList512Bytes<Entity> TempEntities;

    // Degrees; grows without bound.
    public float Angled;

    // The fighter's knife score, by which the end of the battle ranks the knife shooters.
    public int KnifeChildCount;
}
