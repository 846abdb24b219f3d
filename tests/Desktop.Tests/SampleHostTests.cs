/*
 * Runs BattleHost on a temporary content folder and checks the battle, its report, its allocations
 * and its clean-up after a failed start. Host parses the options and builds the host, Frame or
 * RunFrames steps it, and Finish ends the battle, after which the report is read. The combat
 * context, input state and draw list belong to the whole process, so the class joins the serial
 * collection and Dispose resets what it replaced.
 */
using System.Text.Json;
using Combat.Common.Components;
using Combat.Core;
using Engine.DebugDrawing;
using Engine.Input;
using Engine.Rendering;
using Game.Modules.Battle;

namespace Desktop.Tests;

[Collection(ProcessWideState.Name)]
public sealed class SampleHostTests : IDisposable
{
    private readonly SampleContentFolder _content = new();
    private readonly InputState _input = new();
    private readonly string _report;

    public SampleHostTests()
    {
        InputState.Current = _input;
        _report = Path.Combine(_content.Path, "out", "report.json");
    }

    public void Dispose()
    {
        DebugDrawList.Current.Clear();
        InputState.Current = new InputState();
        _content.Dispose();
    }

    [Fact]
    public void The_sample_game_takes_the_joystick_and_the_spawn_key_and_the_report_follows_its_hero()
    {
        var host = Host("--fixed-step", "--frames", "40", "--joystick", "right:20,up:20", "--report", _report);
        var context = CombatContext.Instance!;
        Assert.IsType<Game.Content.SampleResourceLoader>(context.resLoader);

        // The key is held in frame 10 alone, which makes one press and one more ring: 6 + 6 = 12
        // enemies.
        for (int frame = 0; frame < 40; frame++)
            Frame(host, spawn: frame == 10);
        // Counted before Finish, because the combat context and its world are gone afterwards.
        int enemies = context.World!.Manager.Query().Read<EnemyTag>().Build().CalculateEntityCount();
        host.Finish(_ => Assert.Fail("no screenshot was asked for"));

        Assert.Equal(SampleContentFolder.RingCount * 2, enemies);
        Assert.Null(CombatContext.Instance);
        using var json = JsonDocument.Parse(File.ReadAllText(_report));
        // The report has one input entry per span of the script, with the hero's position at the
        // end of that span.
        var runs = json.RootElement.GetProperty("input").EnumerateArray().Select(run => run.GetProperty("hero")).ToArray();
        Assert.Equal(2, runs.Length);
        // A third of a second at the hero's speed, less the frame in which the first tick sets it.
        Assert.InRange(runs[0].GetProperty("x").GetSingle(), SampleContentFolder.HeroSpeed * 0.25f, SampleContentFolder.HeroSpeed / 3f);
        Assert.Equal(0f, runs[0].GetProperty("y").GetSingle());
        Assert.InRange(runs[1].GetProperty("y").GetSingle(), SampleContentFolder.HeroSpeed * 0.25f, SampleContentFolder.HeroSpeed / 3f);
        // A frame moves the hero 6 / 60 = 0.1, so the limit allows two frames of sideways movement
        // after the turn.
        Assert.InRange(runs[1].GetProperty("x").GetSingle() - runs[0].GetProperty("x").GetSingle(), 0f, 0.2f);
        // The script and the run both end at frame 40, so the second span's position is also the
        // final one.
        Assert.Equal(runs[1].GetProperty("y").GetSingle(), json.RootElement.GetProperty("hero").GetProperty("y").GetSingle());
    }

    [Fact]
    public void Steady_state_frames_of_the_sample_battle_allocate_nothing()
    {
        var host = Host("--fixed-step", "--joystick", "right:20,left:20,up:20,down:20,right:1000");
        // Warm-up: the first 80 frames go through each direction change, and one-time allocations
        // get done. The measured frames, 300 to 599, all lie in the last span.
        RunFrames(host, 300);

        // The counter covers the current thread only, which is the one that steps the host.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(host, 300);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        host.Finish(_ => { });
    }

    [Fact]
    public void A_sample_that_cannot_start_fails_the_host_and_leaves_nothing_behind()
    {
        _content.Delete("monsters.json");
        Assert.True(DesktopOptions.TryParse(["--fixed-step"], out var options, out _));

        Assert.Throws<FileNotFoundException>(() => new BattleHost(options, _content.Path));

        // The constructor threw, so there is no host on which to call Finish; it has to undo its
        // own start.
        Assert.Null(CombatContext.Instance);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_named_battle_plays_its_own_table_with_its_modes()
    {
        // Ring is left out and Modes added, so the values checked below can come only from this
        // table and not from battle.json.
        _content.Write("battle-wall.json", """
            {
              "GameMode": 7,
              "Arena": { "Type": 3, "Args": [-9, 9, -9, 9] },
              "Tuning": { "LevelExp": [5] },
              "Hero": { "ModelId": 1, "HpMax": 50, "MvSpd": 6 },
              "Monsters": [21],
              "Modes": { "HeroPosition": [0, 7], "Wall": { "Line": 5, "Hp": 40, "DmgDecRate": 0.5 } }
            }
            """);
        var host = Host("--fixed-step", "--battle", "wall");
        var context = CombatContext.Instance!;
        RunFrames(host, 10);

        Assert.Equal((GameMode.TowerDefense, true, 5f), (context.GameData!.Type, context.DefenseModel, context.DefenseDamageArea));
        Assert.Equal(40, context.World!.Manager.GetComponent<Combat.Items.Components.CityWallHpData>(context.playerEntity).hp);
        // No joystick script is given, so after ten frames the hero still stands at the table's y
        // of 7, compared to three decimals.
        Assert.Equal(7f, context.playerPos.Y, 3);
        host.Finish(_ => { });
    }

    private BattleHost Host(params string[] args)
    {
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        // A context left over from an earlier test would be mistaken for this host's, so the test
        // stops here if there is one.
        Assert.Null(CombatContext.Instance);
        return new BattleHost(options, _content.Path);
    }

    // What the window does before the host's frame: a new input frame with the keys as the devices hold them.
    private void Frame(BattleHost host, bool spawn)
    {
        _input.BeginFrame();
        // Set in each frame, also to false, so that the key is released in the frame after the
        // press.
        _input.SetHeld(SampleBattle.SpawnKey, spawn);
        host.Step();
        DebugDrawList.Current.Clear();
    }

    /// <summary>
    /// Steps without opening input frames, for tests that press no keys. No window draws the debug
    /// list here, so it is emptied by hand after each step.
    /// </summary>
    private static void RunFrames(BattleHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step();
            DebugDrawList.Current.Clear();
        }
    }
}
