/*
 * Supplies ready-made values for the color argument of the DebugDrawList methods, held as static
 * readonly fields because a Vector4 cannot be const.
 */
using System.Numerics;

namespace Engine.DebugDrawing;

/// <summary>A few colours for debug drawing, RGBA in [0, 1].</summary>
public static class DebugColors
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Gray = new(0.55f, 0.57f, 0.6f, 1f);
    public static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
    public static readonly Vector4 Red = new(0.95f, 0.3f, 0.25f, 1f);
    public static readonly Vector4 Green = new(0.35f, 0.85f, 0.4f, 1f);
    public static readonly Vector4 Blue = new(0.3f, 0.55f, 0.95f, 1f);
    public static readonly Vector4 Yellow = new(0.98f, 0.85f, 0.3f, 1f);
    public static readonly Vector4 Cyan = new(0.3f, 0.85f, 0.9f, 1f);
    public static readonly Vector4 Orange = new(0.98f, 0.6f, 0.2f, 1f);
    /// <summary>
    /// Black at alpha 0.55; the other colours here have alpha 1, so this one relies on blending to
    /// let the frame show through.
    /// </summary>
    public static readonly Vector4 Translucent = new(0f, 0f, 0f, 0.55f);
}
