using Engine.Loop;

namespace Combat.Core;

public sealed partial class CombatContext
{
    public const int ArchiveDelayMilliseconds = 100;

    /// <summary>
    /// Asks the outside for a save by raising <see cref="OpenArchive"/>, unless a boss is alive at the call: then the
    /// request is dropped. With <paramref name="needDelay"/> the flag rises 100 ms of scaled frame time later, on the
    /// main loop, whatever happened meanwhile. Nobody needs to await the task.
    /// </summary>
    public Task CombatArchive(bool needDelay)
    {
        if (bossEntityList.Count > 0)
            return Task.CompletedTask;
        if (!needDelay)
        {
            OpenArchive = true;
            return Task.CompletedTask;
        }
        return OpenArchiveLater();
    }

    // The delay completes inside the main loop's frame step; the flag is raised right there, on the main thread, in
    // that frame, whatever synchronization context the caller had.
    private Task OpenArchiveLater() =>
        MainLoop.Current.DelayScaledAsync(TimeSpan.FromMilliseconds(ArchiveDelayMilliseconds)).ContinueWith(
            static (_, state) => ((CombatContext)state!).OpenArchive = true, this, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
}
