using Entities;

namespace Combat.Shooting.Components;

public struct HasSpawnAbility : IBufferElement
{
    // Ability id carried to the spawned unit.
    public int Value;
}
