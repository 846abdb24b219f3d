/*
 * Stores a single scale for both axes, as plain data.
 */
namespace Combat.Motion.Components;

/// <summary>
/// A default instance holds 0, not 1.
/// </summary>
public struct LocalScale
{
    // Uniform factor.
    public float Value;
}
