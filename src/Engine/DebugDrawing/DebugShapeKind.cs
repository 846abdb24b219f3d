/*
 * Selects how a DebugShape's Position, Extent and text fields are read.
 */
namespace Engine.DebugDrawing;

public enum DebugShapeKind
{
    Line,
    Circle,
    Box,
    OrientedBox,
    Text,
}
