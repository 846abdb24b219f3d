using System.Numerics;

namespace Combat.Motion.Components;

// What the grids, trigger shapes and drawing read; composed from the local components or, for attached
// entities, from their source.
public struct WorldTransform
{
    public Vector2 Position;

    // Degrees, clockwise from +y.
    public float Rotation;

    public float Scale;
}
