using Entities;

namespace Combat.Enemies.Components;

// Buffs given to the units a bullet summons from the listed waves.
public struct SummonAddBuff : IBufferElement
{
    public FixedList64Bytes<int> WaveIds;
    public FixedList64Bytes<int> AddBuffs;
}
