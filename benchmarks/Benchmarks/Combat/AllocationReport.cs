using System.Diagnostics.Tracing;
using System.Globalization;

namespace Benchmarks.Combat;

/// <summary>
/// The console mode <c>allocations</c>: the battle held at one field size after a warm-up, printing each measured frame
/// that allocated with its bytes, then the runtime's allocation samples (one about every 100 KB) counted by type, so
/// what is left can be traced to its owner.
/// </summary>
public static class AllocationReport
{
    private const int MaxFramesListed = 40;

    public static void Run(int size, int warmUp, int frames)
    {
        using var run = new SampleBattleRun(size);
        for (int i = 0; i < warmUp; i++)
            run.Frame();
        int allocating = 0;
        long total = 0;
        using var listener = new Sampler();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
                continue;
            total += bytes;
            if (++allocating <= MaxFramesListed)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame {0}: {1} B", warmUp + i, bytes));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} of {1} frames allocated, {2} B in all", allocating, frames, total));
        lock (listener.Types)
        {
            foreach (var (type, samples) in listener.Types.OrderByDescending(p => p.Value))
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6} samples of {1}", samples, type));
        }
    }

    private sealed class Sampler : EventListener
    {
        private const EventKeywords GcKeyword = (EventKeywords)0x1;

        public readonly Dictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
                return;
            int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
            lock (Types)
                Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }
}
