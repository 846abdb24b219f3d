/*
 * Carries the one length used by a target choice on screen.
 */
namespace Combat.Shooting.Components;

public struct MaxDisTargetSelectInScreen
{
    public float Length;
}
