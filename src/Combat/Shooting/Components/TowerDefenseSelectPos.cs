using System.Numerics;

namespace Combat.Shooting.Components;

// Bullets start at a fixed point.
public struct TowerDefenseSelectPos
{
    public Vector2 Pos;
}
