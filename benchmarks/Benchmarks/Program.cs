/*
 * Offers the arguments to the battle report first; BenchmarkDotNet's switcher gets them only if it
 * declines.
 */
namespace Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (!Combat.BattleReport.TryRun(args))
            BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
