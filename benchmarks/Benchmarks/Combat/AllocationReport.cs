using System.Diagnostics.Tracing;
using System.Globalization;
using Entities;

namespace Benchmarks.Combat;

/// <summary>
/// The console mode <c>allocations</c>: the battle held at one field size after a warm-up, printing each measured frame
/// that allocated with its bytes, the bytes of each system that allocated in it and the archetypes the world made in
/// it (with the nearest older one), then the bytes per system over all measured frames and the runtime's allocation
/// samples (one about every 100 KB) counted by type, so what is left can be traced to its owner. Every group runs its
/// members through a <see cref="MemberMeter"/>, so the game's code carries no counters; jobs stay on the main
/// thread, whose allocations are the ones counted.
/// </summary>
public static class AllocationReport
{
    private const int MaxFramesListed = 40;

    public static void Run(int size, int warmUp, int frames)
    {
        using var run = new SampleBattleRun(size);
        var meters = MemberMeter.Install(run.World, GC.GetAllocatedBytesForCurrentThread);
        // Listening from the start: the runtime's event session allocates on this thread as it gets going.
        using var listener = new Sampler();
        for (int i = 0; i < warmUp; i++)
            run.Frame();
        var manager = run.World.Manager;
        var archetypes = new List<int[]>();
        for (int a = 0; a < manager.ArchetypeCount; a++)
            archetypes.Add(TypeIds(manager.ArchetypeAt(a)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} archetypes after {1} frames", archetypes.Count, warmUp));
        foreach (var meter in meters)
            meter.Clear();
        lock (listener.Types)
            listener.Types.Clear();
        int allocating = 0;
        long total = 0;
        var bySystem = new Dictionary<string, long>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
                continue;
            total += bytes;
            bool listed = ++allocating <= MaxFramesListed;
            if (listed)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame {0}: {1} B", warmUp + i, bytes));
            long attributed = 0;
            foreach (var meter in meters)
            {
                var counted = meter.Totals[0];
                for (int m = 0; m < counted.Length; m++)
                {
                    long b = counted[m];
                    if (b == 0)
                        continue;
                    attributed += b;
                    string name = meter.Name + " / " + meter.MemberName(m);
                    bySystem[name] = bySystem.GetValueOrDefault(name) + b;
                    if (listed)
                        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} B in {1}", b, name));
                }
                meter.Clear();
            }
            if (bytes > attributed)
            {
                bySystem["outside the systems"] = bySystem.GetValueOrDefault("outside the systems") + bytes - attributed;
                if (listed)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} B outside the systems", bytes - attributed));
            }
            for (int a = archetypes.Count; a < manager.ArchetypeCount; a++)
            {
                var types = TypeIds(manager.ArchetypeAt(a));
                if (listed)
                    Console.WriteLine("  new archetype " + a.ToString(CultureInfo.InvariantCulture) + ": " + Nearest(types, archetypes));
                archetypes.Add(types);
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} of {1} frames allocated, {2} B in all; {3} archetypes at the end",
            allocating, frames, total, archetypes.Count));
        foreach (var (name, bytes) in bySystem.OrderByDescending(p => p.Value))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,8} B in {1}", bytes, name));
        lock (listener.Types)
        {
            foreach (var (type, samples) in listener.Types.OrderByDescending(p => p.Value))
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6} samples of {1}", samples, type));
        }
    }

    private static int[] TypeIds(EntityArchetype archetype) => archetype.GetComponentTypes().Select(t => t.TypeId).ToArray();

    /// <summary>The types a new archetype has and lacks against the older archetype nearest to it, and its size.</summary>
    private static string Nearest(int[] types, List<int[]> older)
    {
        string Names(IEnumerable<int> ids) => string.Join(",", ids.Select(t => TypeManager.GetInfo(t).Name));
        int best = -1, bestDistance = int.MaxValue;
        for (int o = 0; o < older.Count; o++)
        {
            int distance = Distance(types, older[o]);
            if (distance < bestDistance)
                (best, bestDistance) = (o, distance);
        }
        string near = best < 0 ? "" : string.Format(CultureInfo.InvariantCulture, " near {0}: +{1} -{2};",
            best, Names(types.Except(older[best])), Names(older[best].Except(types)));
        return string.Format(CultureInfo.InvariantCulture, "{0} types{1} {2}", types.Length, near, Names(types));
    }

    // Both sorted: how many ids one has and the other lacks, counted without allocating, since the runtime's samples
    // count the report's own allocations too.
    private static int Distance(int[] a, int[] b)
    {
        int i = 0, j = 0, distance = 0;
        while (i < a.Length && j < b.Length)
        {
            if (a[i] == b[j])
            {
                i++;
                j++;
            }
            else
            {
                distance++;
                if (a[i] < b[j])
                    i++;
                else
                    j++;
            }
        }
        return distance + a.Length - i + b.Length - j;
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
