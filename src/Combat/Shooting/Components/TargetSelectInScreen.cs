/*
 * Keeps the random state of an on-screen target choice on its carrier.
 */
using Mathematics;

namespace Combat.Shooting.Components;

public struct TargetSelectInScreen
{
    public SeededRandom random;
}
