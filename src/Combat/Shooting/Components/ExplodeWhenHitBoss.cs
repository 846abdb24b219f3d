/*
 * Keeps a running count next to its limit, separately for each carrier.
 */
namespace Combat.Shooting.Components;

public struct ExplodeWhenHitBoss
{
    public int MaxTimes;
    public int curTimes;
}
