namespace Combat.Items.Components;

public enum InteractionCndType
{
    None = 0,
    KillMonster = 1,
    WaitTime = 2,
}

// An activation condition: how far it has come, what it needs, and what one tick of activation adds.
public interface IActivationCondition
{
    float Progress { get; set; }

    float Need { get; }

    float StepOf(float deltaSeconds);
}

// Kills needed. Type 0 counts monsters of monster type Param, type 1 the monster id Param; Param 0 counts every kill.
public struct IntAtvCndKillId : IActivationCondition
{
    public int Type;
    public int Param;
    public int NeedCount;
    public int KillCount;

    // Kills are counted when they are credited, never by the passing of time.
    float IActivationCondition.Progress { readonly get => KillCount; set => KillCount = (int)value; }

    readonly float IActivationCondition.Need => NeedCount;

    readonly float IActivationCondition.StepOf(float deltaSeconds) => 0f;
}

// Seconds of waiting needed, and waited so far.
public struct IntAtvCndTime : IActivationCondition
{
    public float ActivationNeedTime;
    public float Time;

    float IActivationCondition.Progress { readonly get => Time; set => Time = value; }

    readonly float IActivationCondition.Need => ActivationNeedTime;

    readonly float IActivationCondition.StepOf(float deltaSeconds) => deltaSeconds;
}
