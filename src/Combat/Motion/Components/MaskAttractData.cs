namespace Combat.Motion.Components;

// A monster's resistance to sector pulls: after MaxTime pulls it cannot be pulled in sector mode for MaxCd seconds.
public struct MaskAttractData
{
    // Seconds of cooldown left.
    public float Cd;

    // Seconds.
    public float MaxCd;

    // Sector pulls counted since the last cooldown.
    public int NowTime;

    public int MaxTime;
}
