/*
 * Steps a BattleHost by hand, one call per frame, and checks what it does to the combat context,
 * the debug draw list, the JSON report and the exit code. Host parses command line arguments and
 * builds the host, whose context the tests then read through CombatContext.Instance. Finish ends
 * the run and drops that context, so a test must reach it before the next one can build a host.
 */
using System.Numerics;
using System.Text.Json;
using Combat.Core;
using Combat.Motion.Components;
using Engine.DebugDrawing;
using Engine.Input;
using Engine.MonoGame;

namespace Desktop.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, so no other test in it can swap the
/// static input state or context while a host is stepping.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BattleHostTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "battle-host-" + Guid.NewGuid().ToString("N"));
    private readonly InputState _input = new();

    public BattleHostTests() => InputState.Current = _input;

    public void Dispose()
    {
        DebugDrawList.Current.Clear();
        InputState.Current = new InputState();
        // The tests do not create this folder themselves, so it may be missing, and deleting a
        // missing folder would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Each_frame_hands_the_joystick_to_the_context_and_Esc_toggles_the_pause()
    {
        var host = Host("--fixed-step", "--frames", "4", "--joystick", "left:2,down:2");
        var context = CombatContext.Instance!;

        Frame(host, escape: false);
        var afterFirst = context.input;
        Frame(host, escape: true);
        // Copied at once because later frames change it: the press in frame 2 pauses, the key held
        // through frame 3 must not toggle again, and the release in frame 4 lets the press in
        // frame 5 end the pause.
        bool pausedByPress = context.IsPaused;
        Frame(host, escape: true);
        bool stillPausedWhileHeld = context.IsPaused;
        Assert.False(host.IsDone);
        Frame(host, escape: false);
        Frame(host, escape: true);

        Assert.Equal(new Vector2(-1f, 0f), afterFirst);
        Assert.True(pausedByPress);
        Assert.True(stillPausedWhileHeld);
        Assert.False(context.IsPaused);
        // The script holds left for frames 1 and 2 and down for 3 and 4, so in frame 5 it has run
        // out and the stick is at rest.
        Assert.Equal(new Vector2(0f, 0f), context.input);
        Assert.True(host.IsDone);
        host.Finish(_ => { });
    }

    [Fact]
    public void A_joystick_disabled_by_the_battle_reaches_the_context_at_rest()
    {
        var host = Host("--fixed-step", "--joystick", "left:4");
        var context = CombatContext.Instance!;

        context.DisableJoystick = true;
        Frame(host, escape: false);
        var disabled = context.input;
        context.DisableJoystick = false;
        Frame(host, escape: false);
        host.Finish(_ => { });

        Assert.Equal(Vector2.Zero, disabled);
        Assert.Equal(new Vector2(-1f, 0f), context.input);
    }

    [Fact]
    public void The_report_counts_frames_and_ticks_and_the_host_drops_the_context_it_made()
    {
        string report = Path.Combine(_folder, "report.json");
        var host = Host("--fixed-step", "--frames", "6", "--seed", "9", "--report", report, "--joystick", "up:4");
        OverlayValues overlay = default;
        for (int i = 0; i < 6; i++)
            overlay = host.Step();

        host.Finish(_ => Assert.Fail("no screenshot was asked for"));

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(6, root.GetProperty("frames").GetInt32());
        // At 60 frames per second the tick takes every other frame, the first one included.
        Assert.Equal(3, root.GetProperty("ticks").GetInt64());
        Assert.Equal(9u, root.GetProperty("seed").GetUInt32());
        // Frames with the same direction are merged: four frames up, then two at rest after the
        // script's end, make two entries.
        Assert.Equal(2, root.GetProperty("input").GetArrayLength());
        Assert.Equal(60f, overlay.FramesPerSecond);
        Assert.Null(CombatContext.Instance);
        Assert.Equal(0, host.ExitCode);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        var host = Host("--fixed-step", "--screenshot", Path.Combine(_folder, "shot.png"));
        host.Step();

        // The callback's exception must not escape Finish; it shows as the exit code instead.
        host.Finish(_ => throw new IOException("disk full"));

        Assert.Equal(1, host.ExitCode);
    }

    [Fact]
    public void The_built_in_battle_shows_its_arena_outline_in_a_camera_that_keeps_its_size_and_no_result()
    {
        var host = Host("--fixed-step");
        RunFrames(host, 60);

        // RunFrames cleared the list after its last frame, so this step leaves the shapes of
        // exactly one frame to inspect.
        host.Step();

        var shapes = DebugDrawList.Current.Shapes.ToArray();
        var outline = Assert.Single(shapes, shape => shape.Space == DebugSpace.World);
        Assert.Equal((DebugShapeKind.Box, false), (outline.Kind, outline.Filled));
        Assert.Equal(new Vector2(BuiltInResourceLoader.ArenaHalfWidth, BuiltInResourceLoader.ArenaHalfHeight), outline.Extent);
        // Without a hero the battle counts as lost, which says nothing about an empty arena.
        Assert.DoesNotContain(shapes, shape => shape.Kind == DebugShapeKind.Text);
        Assert.Equal(10f, CombatContext.Instance!.MainCamera!.OrthographicSize, 3);
        host.Finish(_ => { });
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        // The script outlasts the 600 frames run below, so its end cannot fall into the measured
        // half.
        var host = Host("--fixed-step", "--joystick", "right:1000");
        var manager = CombatContext.Instance!.World!.Manager;
        for (int i = 0; i < 50; i++)
            manager.AddComponent(manager.CreateEntity(), new WorldTransform { Position = new Vector2(i * 0.1f, 0f), Scale = 1f });
        // Lets one-time costs, such as JIT compilation and buffers growing to their working size,
        // happen before the count is taken.
        RunFrames(host, 300);

        long before = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(host, 300);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        host.Finish(_ => { });
    }

    private static void RunFrames(BattleHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step();
            DebugDrawList.Current.Clear();
        }
    }

    private static BattleHost Host(params string[] args)
    {
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        // A context left behind by an earlier test would otherwise be mistaken for this host's.
        Assert.Null(CombatContext.Instance);
        return new BattleHost(options, bootShell: false);
    }

    // What the window does before the host's frame: a new input frame with the keys as the devices hold them.
    private void Frame(BattleHost host, bool escape)
    {
        _input.BeginFrame();
        _input.SetHeld(Key.Escape, escape);
        host.Step();
    }
}
