namespace Combat.Items.Components;

public enum InteractionCndType
{
    None = 0,
    KillMonster = 1,
    WaitTime = 2,
}

// Kills needed. Type 0 counts monsters of monster type Param, type 1 the monster id Param; Param 0 counts every kill.
public struct IntAtvCndKillId
{
    public int Type;
    public int Param;
    public int NeedCount;
    public int KillCount;
}

// Seconds of waiting needed, and waited so far.
public struct IntAtvCndTime
{
    public float ActivationNeedTime;
    public float Time;
}
