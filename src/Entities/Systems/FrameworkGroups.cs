namespace Entities;

/// <summary>The first phase of a frame: the world clock advances here.</summary>
[NoAutoCreate]
public sealed class InitializationSystemGroup : ComponentSystemGroup { }

/// <summary>The second phase of a frame; systems without a declared group land here.</summary>
[NoAutoCreate]
public class SimulationSystemGroup : ComponentSystemGroup { }

/// <summary>The last phase of a frame: drawing.</summary>
[NoAutoCreate]
public class PresentationSystemGroup : ComponentSystemGroup { }

[InGroup(typeof(SimulationSystemGroup), OrderFirst = true), After(typeof(BeginSimulationCommandBufferSystem))]
public sealed class FixedStepSimulationSystemGroup : ComponentSystemGroup { }

/// <summary>The simulation's rate-gated group.</summary>
[InGroup(typeof(SimulationSystemGroup), OrderFirst = true), After(typeof(FixedStepSimulationSystemGroup))]
public sealed class VariableRateSimulationSystemGroup : ComponentSystemGroup { }

[InGroup(typeof(SimulationSystemGroup))]
public sealed class TransformSystemGroup : ComponentSystemGroup { }

[InGroup(typeof(SimulationSystemGroup), OrderLast = true), Before(typeof(EndSimulationCommandBufferSystem))]
public sealed class LateSimulationSystemGroup : ComponentSystemGroup { }

/// <summary>Advances the world clock by the rendered frame's duration, capped at 1/3 s. Disabling it is the pause.</summary>
[InGroup(typeof(InitializationSystemGroup), OrderFirst = true), AlwaysUpdate]
public sealed class WorldTimeUpdateSystem : SystemBase
{
    public const float MaximumDeltaSeconds = 1f / 3f;
    private bool _hasRun;
    private bool _resuming;

    protected override void OnStartRunning()
    {
        // The frame in which a pause ends does not advance the clock.
        _resuming = _hasRun;
    }

    protected override void OnUpdate()
    {
        _hasRun = true;
        var now = World.Time;
        if (_resuming)
        {
            _resuming = false;
            World.SetTime(new TimeData(now.ElapsedSeconds, 0f));
            return;
        }
        float delta = Math.Min(World.FrameDeltaSeconds, MaximumDeltaSeconds);
        World.SetTime(new TimeData(now.ElapsedSeconds + delta, delta));
    }
}
