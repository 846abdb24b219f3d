/*
 * Gives a test an engine whose time moves in steps that the test chooses. The constructor puts its
 * own loop, content system, reachability, log consumer and synchronization context into
 * process-wide places, so two harnesses must not be in use at once. Step advances the clock and
 * runs one frame; RunUntilDone repeats that until a task ends, and Await and Failure build on it
 * to take the result or the exception.
 */
using Engine.Content;
using Engine.Loop;
using Engine.Network;
using Engine.Scene;
using Framework.Assets;
using Framework.Logging;

namespace Framework.Tests.Support;

/// <summary>
/// A main loop on a manual clock running on the test thread, a fake content system, a recorded log and scope
/// settings at their start-up values; everything is put back on dispose.
/// </summary>
internal sealed class EngineHarness : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// the harness replaced them.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly ILogConsumer _previousConsumer = Log.Consumer;

    public EngineHarness(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Loop = new MainLoop(Clock);
        MainLoop.Current = Loop;
        ContentSystem.Current = Content;
        NetworkStatus.Reachability = reachability;
        Log.Consumer = LogLines;
        ResetScopeSettings();
        // An await begun on this thread from here on captures the loop's context, so its
        // continuation needs a stepped frame to run.
        SynchronizationContext.SetSynchronizationContext(Loop.SynchronizationContext);
    }

    public ManualClock Clock { get; } = new();

    public MainLoop Loop { get; }

    public FakeContentSystem Content { get; } = new();

    public RecordingLogConsumer LogLines { get; } = new();

    public IEnumerable<string> RetryLines => LogLines.Messages.Where(message => message.StartsWith("[Scope] ", StringComparison.Ordinal));

    /// <summary>Steps frames of <paramref name="frameMs"/> until the task ends; fails when it never does.</summary>
    public void RunUntilDone(Task task, double frameMs = 100, int maxFrames = 10_000)
    {
        // A task that has already ended costs no frame. The defaults allow 10,000 frames of 100
        // ms, which is 1,000 seconds of simulated time.
        for (int frame = 0; frame < maxFrames && !task.IsCompleted; frame++)
            Step(frameMs);
        Assert.True(task.IsCompleted, $"The task did not finish within {maxFrames} frames.");
    }

    public void Step(double frameMs = 100)
    {
        // The clock moves first, so the frame runs at the new time.
        Clock.AdvanceMilliseconds(frameMs);
        Loop.Step();
    }

    public void Steps(int frames, double frameMs = 100)
    {
        for (int i = 0; i < frames; i++)
            Step(frameMs);
    }

    public T Await<T>(Task<T> task, double frameMs = 100)
    {
        RunUntilDone(task, frameMs);
        return task.GetAwaiter().GetResult();
    }

    public Exception Failure(Task task, double frameMs = 100)
    {
        RunUntilDone(task, frameMs);
        Assert.True(task.IsFaulted || task.IsCanceled, "The task succeeded where a failure was expected.");
        try
        {
            // The task has ended, so this does not block; it rethrows the task's own exception,
            // not an AggregateException around it.
            task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            return e;
        }
        throw new InvalidOperationException("unreachable");
    }

    public void Dispose()
    {
        ResetScopeSettings();
        NetworkStatus.ClearOverride();
        Log.Consumer = _previousConsumer;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    private static void ResetScopeSettings()
    {
        Scope.Unload();
        Scope.AddressMapping.Clear();
        Scope.MaxRetryCount = 10;
        Scope.RootGameObject = null;
    }
}
