namespace Engine.Loop;

/// <summary>Monotonic real time that the main loop reads once per frame.</summary>
public interface IFrameClock
{
    TimeSpan Elapsed { get; }
}
