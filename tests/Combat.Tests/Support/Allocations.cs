namespace Combat.Tests.Support;

/// <summary>Measures what steady frames allocate on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated by <paramref name="frames"/> calls of <paramref name="frame"/>. One-time work of the runtime
    /// (tiered recompilation, caches made on first use) may land in any window, so up to three windows are measured and
    /// the first that stays at zero ends it; a frame that allocates every time fails all three.
    /// </summary>
    public static long OfSteadyFrames(Action frame, int frames = 300)
    {
        long allocated = 0;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
                frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0)
                break;
        }
        return allocated;
    }
}
