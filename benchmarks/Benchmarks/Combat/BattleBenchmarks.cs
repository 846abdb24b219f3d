using BenchmarkDotNet.Attributes;

namespace Benchmarks.Combat;

/// <summary>
/// Rendered frames of the sample's battle held at a field size after five minutes of it: what a frame costs and allocates
/// (the memory diagnoser's figure is bytes per frame). The split into combat ticks and movement passes, bullet counts
/// and the cost per monster come from <see cref="BattleReport"/>.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    [Params(300, 1_000, 3_000)]
    public int Monsters;

    private SampleBattleRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new SampleBattleRun(Monsters);
        for (int i = 0; i < BattleReport.SteadyFrames; i++)
            _run.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public void Frame() => _run.Frame();
}
