using Entities;

namespace Combat.Shooting.Components;

// A bullet this one is connected to by a beam.
public struct ConnectionHubData : IBufferElement
{
    public Entity Value;
}
