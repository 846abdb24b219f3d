/*
 * Stores a draw order in whole steps and derives a height from it.
 */
namespace Combat.Presentation.Components;

public struct RenderOrder
{
    public short Value;

    /// <summary>
    /// The float divisor keeps the fraction: 25 gives 2.5, not 2.
    /// </summary>
    public readonly float Elevation => Value / 10f;
}
