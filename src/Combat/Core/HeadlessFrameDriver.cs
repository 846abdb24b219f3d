using Engine.Loop;
using Entities;

namespace Combat.Core;

/// <summary>What one rendered frame did: whether the simulation group and the combat tick ran, and the tick's step.</summary>
public readonly record struct FrameReport(int Frame, bool SimulationRan, bool TickRan, float TickStepSeconds);

/// <summary>
/// Runs a world frame by frame without a window: each step advances a manual clock by the frame's duration, steps the
/// main loop (frame count, delays, task continuations) and updates the world once.
/// </summary>
public sealed class HeadlessFrameDriver
{
    private readonly World _world;
    private readonly ManualClock _clock;
    private readonly MainLoop _loop;
    private int _frame;

    public HeadlessFrameDriver(World world, ManualClock? clock = null)
    {
        _world = world;
        _clock = clock ?? new ManualClock();
        _loop = new MainLoop(_clock);
        MainLoop.Current = _loop;
    }

    public MainLoop Loop => _loop;

    public FrameReport Step(float frameSeconds)
    {
        var simulation = EcbSystems.GetCombatHighFpsSystemGroup(_world);
        var tick = EcbSystems.GetCombatSystemGroup(_world);
        long simulationPasses = simulation.PassCount;
        long tickPasses = tick.PassCount;
        _clock.Advance(TimeSpan.FromSeconds(frameSeconds));
        _loop.Step();
        _world.Update(frameSeconds);
        bool ticked = tick.PassCount != tickPasses;
        return new FrameReport(++_frame, simulation.PassCount != simulationPasses, ticked, ticked ? tick.RateManager?.Timestep ?? 0f : 0f);
    }

    /// <summary>Steps <paramref name="count"/> frames of one duration and returns their reports.</summary>
    public FrameReport[] Run(int count, float frameSeconds)
    {
        var reports = new FrameReport[count];
        for (int i = 0; i < count; i++)
            reports[i] = Step(frameSeconds);
        return reports;
    }
}
