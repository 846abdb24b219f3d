using Mathematics;

namespace Combat.Buffs.Components;

// The unit's own generator for critical, dodge and instant-kill rolls.
public struct StatRandom
{
    public SeededRandom Value;
}
