/*
 * Exercises the context's IsPaused switch and FlushAllEcb, which only works during a pause. Frames
 * are stepped through the test driver, whose results tell whether the simulation ran, while the
 * presentation group's pass count shows that drawing continued. Setting IsPaused can be refused,
 * so the tests read it back instead of assuming it took effect.
 */
using Combat.Core;
using Combat.Presentation;
using Combat.Tests.Support;
using Engine.Audio;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Core;

/// <summary>
/// The shared collection keeps these tests from running alongside others in it, which matters
/// because the audio volume is static state.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class PauseTests
{
    [Fact]
    public void Pausing_stops_the_clock_and_the_simulation_while_presentation_goes_on_and_mutes_sound()
    {
        using var test = new CombatTestWorld();
        using var log = new LogCapture();
        test.Driver.Run(3, 1f / 60);
        var presentation = test.World.GetExistingSystem<PresentationSystemGroup>()!;
        long drawn = presentation.PassCount;
        double clock = test.World.Time.ElapsedSeconds;

        test.Context.IsPaused = true;
        // The repeated assignment must change nothing: the log is expected to hold a single
        // "Paused" line.
        test.Context.IsPaused = true;
        var paused = test.Driver.Run(6, 1f / 60);

        Assert.True(test.Context.IsPaused);
        Assert.All(paused, r => Assert.False(r.SimulationRan));
        Assert.Equal(clock, test.World.Time.ElapsedSeconds);
        Assert.Equal(drawn + 6, presentation.PassCount);
        Assert.Equal(0f, test.World.GetExistingSystem<AudioSystem>()!.Audio.Volume);
        Assert.Single(log.Lines, l => l is { Level: ILogConsumer.Level.Info, Message: "Paused" });

        test.Context.IsPaused = false;
        Assert.Equal(1f, test.World.GetExistingSystem<AudioSystem>()!.Audio.Volume);
        Assert.False(test.Driver.Step(1f / 60).SimulationRan); // the frame in which the pause ends does not advance the clock
        Assert.Contains(test.Driver.Run(3, 1f / 60), r => r.TickRan);
    }

    [Fact]
    public void Pausing_under_PausedDisable_or_without_a_world_does_nothing()
    {
        using var test = new CombatTestWorld(createWorld: false);
        test.Context.IsPaused = true;
        Assert.False(test.Context.IsPaused);

        test.CreateWorld();
        // Puts the static volume at a known 1, so the check at the end shows that the refused
        // pause did not mute it.
        AudioOutput.Volume = 1f;
        test.Context.PausedDisable = true;
        test.Context.IsPaused = true;
        Assert.False(test.Context.IsPaused);
        Assert.Equal(1f, test.World.GetExistingSystem<AudioSystem>()!.Audio.Volume);
    }

    [Fact]
    public void FlushAllEcb_plays_back_the_command_buffer_systems_once_per_pause()
    {
        using var test = new CombatTestWorld();
        var e = test.Manager.CreateEntity();
        var end = EcbSystems.GetCombatEnd(test.World);
        // The command is only recorded here; the marker appears on the entity when the buffer is
        // played back.
        end.CreateCommandBuffer().AddComponent<TestMarker>(e);

        test.Context.FlushAllEcb(); // no pause yet
        Assert.False(test.Manager.HasComponent<TestMarker>(e));

        test.Context.IsPaused = true;
        test.Context.FlushAllEcb();
        Assert.True(test.Manager.HasComponent<TestMarker>(e));

        // The flush of this pause is already spent, so this removal stays queued and the marker is
        // still there after the second call.
        end.CreateCommandBuffer().RemoveComponent<TestMarker>(e);
        test.Context.FlushAllEcb();
        Assert.True(test.Manager.HasComponent<TestMarker>(e));
    }

    public struct TestMarker { }
}
