/*
 * Holds the timing and target value of an entity's fade-in.
 */
namespace Combat.Presentation.Components;

public struct FadeIn
{
    // Seconds.
    public float Duration;
    public float Time;
    public float TargetValue;
}
