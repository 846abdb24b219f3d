/*
 * Remembers an angle on the carrier from one selection to the next.
 */
namespace Combat.Shooting.Components;

public struct TargetSelectFB
{
    public float LastAngle;
}
