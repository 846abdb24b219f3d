using System.Numerics;
using Entities;

namespace Combat.Enemies.Components;

// Positions a boss's action script keeps; the last is the top.
public struct PosStack : IBufferElement
{
    public Vector2 Value;
}
