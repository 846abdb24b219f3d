namespace Combat.Damage.Components;

// The bullet rebounds at the edge of the visible screen.
public struct ReboundOnHitScreenTag
{
    // Life cost of one rebound as a fraction of the maximum lifetime.
    public float ClashDecLiftTime;

    // 0 or less: no limit.
    public int LimitTimes;
    public int Times;
}
