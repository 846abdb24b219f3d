using System.Numerics;

namespace Engine.DebugDrawing;

/// <summary>
/// One entry of a <see cref="DebugDrawList"/>. <see cref="Position"/> is a line's start, a circle's or box's centre,
/// or a text's top-left corner; <see cref="Extent"/> is a line's end, a box's half size, or (radius, radius) of a
/// circle. Rotations are degrees, clockwise from +y as every angle of the game.
/// </summary>
public readonly record struct DebugShape(
    DebugShapeKind Kind,
    DebugSpace Space,
    Vector2 Position,
    Vector2 Extent,
    float RotationDegrees,
    Vector4 Color,
    bool Filled,
    float TextSizePixels,
    int TextStart,
    int TextLength);
