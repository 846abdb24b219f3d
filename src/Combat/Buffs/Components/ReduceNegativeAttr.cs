namespace Combat.Buffs.Components;

// Scales the negative attribute changes made to the entity or to its bullets.
public struct ReduceNegativeAttr
{
    public float Mul;
}
