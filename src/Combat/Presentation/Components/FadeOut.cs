/*
 * While present, it keeps a disabled entity's view following its transform.
 */
namespace Combat.Presentation.Components;

public struct FadeOut
{
    // Seconds.
    public float Duration;
    public float Time;
    public float TargetValue;
}
