namespace Combat.Damage.Components;

// Lethal hits the unit survives; the buff system keeps it equal to the life-saver buffs' stacks.
public struct LifeSaverCounter
{
    public int Count;
}
