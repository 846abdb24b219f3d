using Entities;

namespace Combat.Shooting.Components;

// Templates spawned every so many volleys: SpawnCondition {1, n} spawns when n volleys passed NowValue.
public struct ShooterSpawnData : IBufferElement
{
    public FixedList32Bytes<int> SpawnCondition;
    public FixedList32Bytes<int> SpawnId;
    public int NowValue;
}
