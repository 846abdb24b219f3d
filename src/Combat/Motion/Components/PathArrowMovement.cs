using System.Numerics;
using Entities;
using Mathematics;

namespace Combat.Motion.Components;

// Bends the heading towards a destination at a rate set by how far the destination moved.
[Claims(typeof(LocalTranslation))]
public struct PathArrowMovement
{
    // The destination in the previous frame.
    public Vector2 lastTargetPos;

    // Degrees per second used in frames in which the destination stands still.
    public float lastRadius;
    public SeededRandom radiusRandom;
}
