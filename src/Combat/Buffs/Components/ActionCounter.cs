namespace Combat.Buffs.Components;

// The unit's event counters, all zero when it is made.
public struct ActionCounter
{
}
