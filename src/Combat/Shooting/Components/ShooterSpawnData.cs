using Entities;

namespace Combat.Shooting.Components;

// Templates spawned every so many volleys: SpawnCondition is {1, volleys}.
public struct ShooterSpawnData : IBufferElement
{
    public FixedList32Bytes<int> SpawnCondition;
    public FixedList32Bytes<int> SpawnId;

    // The volley count at which the next spawn is due.
    public int NowValue;
}
