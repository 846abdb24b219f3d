using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Combat;

/// <summary>
/// Console modes beside the benchmark runner. <c>battle</c> holds the sample's battle at each field size and prints
/// per size the mean combat tick and movement pass, live monsters and bullets, bytes allocated per rendered frame and
/// the tick's cost per monster; with <c>--parallel</c> each size runs again with order-independent jobs of at least
/// <see cref="ParallelFrom"/> entities spread over the workers, and the two runs' checksums are compared. A short
/// battle runs first and is not reported, so the figures are of optimised code. <c>soak</c> runs one battle for an hour of game time in
/// fixed steps as fast as it goes and prints the entity count and managed memory once a game minute. <c>draw</c> is
/// <see cref="DrawReport"/>, <c>profile</c> is <see cref="ProfileReport"/>.
/// </summary>
public static class BattleReport
{
    public const int WarmUpFrames = 600;

    /// <summary>
    /// Five minutes of battle: by then the sample's battle has made the combinations of components it makes, so its
    /// archetypes, pools and lists stand at their heights.
    /// </summary>
    public const int SteadyFrames = 18_000;
    public const int ParallelFrom = 2048;

    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("battle" or "soak" or "draw" or "allocations" or "profile"))
            return false;
        var options = args.Skip(1).ToList();
        if (args[0] == "draw")
            DrawReport.Run(int.Parse(Option(options, "--monsters", "3000"), CultureInfo.InvariantCulture),
                int.Parse(Option(options, "--warm-up", WarmUpFrames.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
                int.Parse(Option(options, "--frames", "300"), CultureInfo.InvariantCulture), Option(options, "--screenshot", "") is { Length: > 0 } shot ? shot : null);
        else if (args[0] == "allocations")
            AllocationReport.Run(int.Parse(Option(options, "--monsters", "3000"), CultureInfo.InvariantCulture),
                int.Parse(Option(options, "--warm-up", WarmUpFrames.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
                int.Parse(Option(options, "--frames", "600"), CultureInfo.InvariantCulture));
        else if (args[0] == "profile")
            ProfileReport.Run(int.Parse(Option(options, "--monsters", "3000"), CultureInfo.InvariantCulture),
                int.Parse(Option(options, "--warm-up", WarmUpFrames.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
                int.Parse(Option(options, "--frames", "2000"), CultureInfo.InvariantCulture), options.Contains("--paced"));
        else if (args[0] == "battle")
            Battle(Option(options, "--sizes", "300,1000,3000").Split(',').Select(int.Parse).ToArray(),
                int.Parse(Option(options, "--warm-up", WarmUpFrames.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
                int.Parse(Option(options, "--frames", "600"), CultureInfo.InvariantCulture), options.Contains("--parallel"));
        else
            Soak(int.Parse(Option(options, "--monsters", "300"), CultureInfo.InvariantCulture),
                double.Parse(Option(options, "--minutes", "60"), CultureInfo.InvariantCulture));
        return true;
    }

    private static string Option(List<string> options, string name, string fallback)
    {
        int at = options.IndexOf(name);
        return at >= 0 && at + 1 < options.Count ? options[at + 1] : fallback;
    }

    private static void Battle(int[] sizes, int warmUp, int frames, bool parallel)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} frames measured after {1} frames of warm-up; {2} processors",
            frames, warmUp, Environment.ProcessorCount));
        using (var first = new SampleBattleRun(sizes[0]))
        {
            for (int i = 0; i < warmUp; i++)
                first.Frame();
        }
        Console.WriteLine("| Field | Jobs | Monsters | Bullets | Frame ms | Frame with a tick ms | Tick ms | Movement ms | Tick µs per monster | B per frame | Checksum |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (int size in sizes)
        {
            ulong single = Measure(size, warmUp, frames, false);
            if (parallel && Measure(size, warmUp, frames, true) != single)
                Console.WriteLine($"| {size} | parallel | the parallel run's checksum differs from the single-thread run's |");
        }
    }

    private static ulong Measure(int size, int warmUp, int frames, bool parallel)
    {
        using var run = new SampleBattleRun(size, parallel ? ParallelFrom : int.MaxValue);
        for (int i = 0; i < warmUp; i++)
            run.Frame();
        run.Tick.Reset();
        run.Movement.Reset();
        long monsters = 0, bullets = 0;
        long allocated = 0, elapsed = 0, ticking = 0, ticked = 0;
        for (int i = 0; i < frames; i++)
        {
            // Every thread's bytes, workers' too, during the frame alone: the counts below are the report's own.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            long ticks = run.Tick.Passes;
            long start = Stopwatch.GetTimestamp();
            run.Frame();
            long took = Stopwatch.GetTimestamp() - start;
            elapsed += took;
            if (run.Tick.Passes != ticks)
            {
                ticking += took;
                ticked++;
            }
            allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
            monsters += run.LiveMonsters;
            bullets += run.LiveBullets;
        }
        double frameMs = elapsed * 1000.0 / Stopwatch.Frequency / frames;
        double tickingMs = ticking * 1000.0 / Stopwatch.Frequency / Math.Max(1, ticked);
        double meanMonsters = (double)monsters / frames;
        ulong checksum = run.Checksum();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:0} | {3:0} | {4:0.00} | {5:0.00} | {6:0.00} | {7:0.00} | {8:0.00} | {9:0} | {10:x16} |",
            size, parallel ? "parallel" : "one thread", meanMonsters, (double)bullets / frames, frameMs, tickingMs, run.Tick.AverageMilliseconds,
            run.Movement.AverageMilliseconds, run.Tick.AverageMilliseconds * 1000.0 / Math.Max(1.0, meanMonsters), (double)allocated / frames, checksum));
        return checksum;
    }

    private static void Soak(int size, double minutes)
    {
        using var run = new SampleBattleRun(size);
        int frames = (int)(minutes * 60 / SampleBattleRun.FrameSeconds);
        int perMinute = (int)(60 / SampleBattleRun.FrameSeconds);
        var clock = Stopwatch.StartNew();
        Console.WriteLine("| Game minute | Entities | Monsters | Bullets | Managed MB after a full collection | Wall s |");
        Console.WriteLine("|---|---|---|---|---|---|");
        for (int i = 1; i <= frames; i++)
        {
            run.Frame();
            if (i % perMinute == 0)
            {
                long managed = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3} | {4:0.00} | {5:0} |",
                    i / perMinute, run.EntityCount, run.LiveMonsters, run.LiveBullets, managed / 1048576.0, clock.Elapsed.TotalSeconds));
            }
        }
    }
}
