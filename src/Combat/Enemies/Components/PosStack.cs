using Entities;

namespace Combat.Enemies.Components;

// Positions a boss's action script keeps.
public struct PosStack : IBufferElement
{
}
