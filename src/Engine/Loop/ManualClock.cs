namespace Engine.Loop;

/// <summary>A clock that moves only when told, for fixed-step runs and tests.</summary>
public sealed class ManualClock : IFrameClock
{
    public TimeSpan Elapsed { get; private set; }

    public void Advance(TimeSpan step)
    {
        if (step < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(step), step, "A clock only moves forward; pass a step of zero or more.");
        Elapsed += step;
    }

    public void AdvanceMilliseconds(double milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));
}
