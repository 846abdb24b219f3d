using System.Diagnostics;
using System.Globalization;
using Entities;

namespace Benchmarks.Combat;

/// <summary>
/// The <c>profile</c> console mode: one battle at one size whose frames alternate, in blocks, between jobs on one thread
/// and jobs spread over the workers. Both kinds give the same battle, so the two sides see the same field and the same
/// load on the machine, and each system's mean time per rendered frame is compared side by side; then the cost of
/// handing a job to the workers. With <c>--paced</c> a frame starts every 1/60 s, as in the window. Every group is timed member by member through its
/// rate manager, so every system a frame runs is listed and the game's code carries no timers.
/// </summary>
public static class ProfileReport
{
    // Even, so both sides get as many ticks (one every other rendered frame).
    private const int Block = 50;

    public static void Run(int size, int warmUp, int frames, bool paced)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} monsters, {1} frames after {2} of warm-up, in blocks of {3}{4}; {5} processors",
            size, frames, warmUp, Block, paced ? ", one every 1/60 s" : "", Environment.ProcessorCount));
        using var run = new SampleBattleRun(size, int.MaxValue);
        // The simulation's and the tick's own groups are metered too, so systems placed directly in them are listed;
        // their pass counts stand still, which only the frame driver's report reads and this mode ignores.
        var timers = MemberMeter.Install(run.World, Stopwatch.GetTimestamp, 2);
        for (int i = 0; i < warmUp; i++)
            run.Frame();
        foreach (var timer in timers)
            timer.Clear();
        var each = new[] { new List<long>(), new List<long>() };
        for (int i = 0; i < frames; i++)
        {
            int side = i / Block % 2;
            foreach (var timer in timers)
                timer.Side = side;
            run.World.MinParallelEntities = side == 0 ? int.MaxValue : BattleReport.ParallelFrom;
            long start = Stopwatch.GetTimestamp();
            run.Frame();
            long end = Stopwatch.GetTimestamp();
            each[side].Add(end - start);
            // Paced, the workers idle between frames as they do in the window.
            if (paced)
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, SampleBattleRun.FrameSeconds - (end - start) / (double)Stopwatch.Frequency)));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "checksum {0:x16}, {1:0} monsters, {2:0} bullets at the end",
            run.Checksum(), run.LiveMonsters, run.LiveBullets));
        Console.WriteLine("| System | One thread ms | Parallel ms | Parallel − one |");
        Console.WriteLine("|---|---|---|---|");
        double Ms(long ticks, int side) => ticks * 1000.0 / Stopwatch.Frequency / each[side].Count;
        void Line(string name, double a, double b) =>
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.000} | {2:0.000} | {3:+0.000;-0.000;0.000} |", name, a, b, b - a));
        foreach (var list in each)
            list.Sort();
        Line("frame, mean", Ms(each[0].Sum(), 0), Ms(each[1].Sum(), 1));
        // The median and the fastest tenth show the floor under a loaded machine's preemptions; a tick comes every
        // other frame, so the fastest tenth are frames without one.
        Line("frame, median", Ms(each[0][each[0].Count / 2] * each[0].Count, 0), Ms(each[1][each[1].Count / 2] * each[1].Count, 1));
        Line("frame, 10th percentile", Ms(each[0][each[0].Count / 10] * each[0].Count, 0), Ms(each[1][each[1].Count / 10] * each[1].Count, 1));
        // Groups are left out: their members are listed, so the sum is the frame's time in systems, the rest of the
        // mean frame being the outside's part and the world's own.
        double sumA = 0, sumB = 0;
        foreach (var system in run.World.SystemsInUpdateOrder())
        {
            if (system is ComponentSystemGroup)
                continue;
            foreach (var timer in timers)
            {
                int at = timer.IndexOf(system);
                if (at < 0)
                    continue;
                double a = Ms(timer.Totals[0][at], 0), b = Ms(timer.Totals[1][at], 1);
                sumA += a;
                sumB += b;
                if (a >= 0.002 || b >= 0.002)
                    Line(timer.Name + " / " + system.GetType().Name, a, b);
            }
        }
        Line("systems, sum", sumA, sumB);
        Dispatch();
    }

    // Jobs of four items per thread, each item a fixed 5 µs of spinning, so a perfect spread takes 20 µs: from the call
    // to the last item's start (the workers' hand-over), and the whole call (the rest is waiting for the last item),
    // with the workers just back from a job, and after idle pauses the length of a tick's gaps and of a frame.
    private static void Dispatch()
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| Hand-over, {0} threads, ideal 20 µs | Median µs to the last start | Median µs per call | 95th percentile µs per call |",
            JobItems.ThreadCount));
        Console.WriteLine("|---|---|---|---|");
        foreach (int pause in new[] { 0, 1, 5 })
        {
            var job = new Probe { Started = new long[JobItems.ThreadCount * 4] };
            const int Calls = 400;
            var start = new double[Calls];
            var whole = new double[Calls];
            double us = 1e6 / Stopwatch.Frequency;
            for (int k = -20; k < Calls; k++)
            {
                if (pause > 0)
                    Thread.Sleep(pause);
                long at = Stopwatch.GetTimestamp();
                JobItems.Run(ref job, job.Started.Length, true);
                long done = Stopwatch.GetTimestamp();
                if (k < 0)
                    continue;
                start[k] = (job.Started.Max() - at) * us;
                whole[k] = (done - at) * us;
            }
            Array.Sort(start);
            Array.Sort(whole);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| after {0} ms idle | {1:0.0} | {2:0.0} | {3:0.0} |",
                pause, start[Calls / 2], whole[Calls / 2], whole[Calls * 95 / 100]));
        }
    }

    private struct Probe : IJobItem
    {
        public long[] Started;

        public readonly void Execute(int item)
        {
            Started[item] = Stopwatch.GetTimestamp();
            long until = Started[item] + Stopwatch.Frequency / 200_000;
            while (Stopwatch.GetTimestamp() < until)
                Thread.SpinWait(10);
        }
    }
}
