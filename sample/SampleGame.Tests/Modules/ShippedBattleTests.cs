/*
 * Plays the shipped battles without a display and judges them by what they log. Each test passes a
 * battle name to Play, which starts the battle on the scene's camera and pivot, runs it for a
 * fixed number of frames and returns it still running; the test then asserts and ends it in a
 * finally block. The assertions draw on two captures made afresh for each case: the log consumer's
 * lines in _scene and the engine log's entries in _engineLines. Both hook into static state, so
 * the class belongs to a collection that runs without parallel tests.
 */
using Combat.Core;
using Engine.Diagnostics;
using Engine.Input;
using Framework.Logging;
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Modules;

/// <summary>The battles the sample ships, each booted from the shipped tables and played for ten seconds.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ShippedBattleTests : IDisposable
{
    /// <summary>
    /// 600 steps of 1/60 s make 10 s, which covers the hero skill that the trials case expects at
    /// 6.0 s; a smaller count can end the battle before an expected line is written.
    /// </summary>
    private const int Frames = 600;

    private readonly SceneAndLog _scene = new();
    private readonly List<EngineLogEntry> _engineLines = new();
    private readonly IDisposable _engineLog;

    public ShippedBattleTests() => _engineLog = EngineLog.Subscribe(entry =>
    {
        // List<T>.Add does not guard against concurrent calls, so the lock keeps entries logged
        // from different threads from corrupting the list.
        lock (_engineLines)
            _engineLines.Add(entry);
    });

    public void Dispose()
    {
        // xUnit builds a new instance for each case, so a subscription left open here would pile
        // up with every case.
        _engineLog.Dispose();
        _scene.Dispose();
    }

    [Theory]
    [InlineData("")]    // battle.json
    [InlineData("summons")]
    [InlineData("scenario")]
    [InlineData("chapter")]
    [InlineData("knife")]
    [InlineData("tower-defense")]
    [InlineData("arsenal")]
    [InlineData("trials")]
    [InlineData("zone")]
    [InlineData("disguise")]
    public void A_shipped_battle_boots_and_plays_without_an_error(string name)
    {
        var battle = Play(name);
        try
        {
            Assert.True(battle.Context.WorldCreated);
            // Selecting the messages makes a failed assertion print the logged text itself.
            Assert.Empty(_scene.Lines.Where(line => line.Level >= ILogConsumer.Level.Error).Select(line => line.Message));
            Assert.Empty(_engineLines.Where(entry => entry.Kind is EngineLogEntryKind.Error or EngineLogEntryKind.Exception).Select(entry => entry.Message));
        }
        finally
        {
            battle.End();
        }
    }

    [Theory]
    [InlineData("arsenal", "Shooter 17101 takes 9 rounds a clip, 6 before.")]       // a buff's shooter changes
    [InlineData("arsenal", "Shooter 17101 fires every 0.1 s, every 0.2 s before.")]
    [InlineData("arsenal", "Shooter 17101 takes 11 rounds a clip, 9 before.")]      // a new stack widens the clip
    [InlineData("arsenal", "Shooter 17105 fires bullet 17209, bullet 17208 before.")] // the stacks choose the bullet
    [InlineData("arsenal", "Shooter 17101 holds ")]                                 // kills load it beyond its clip
    [InlineData("trials", "The hero's skill starts for 3 s at 6.0 s of combat.")]
    public void A_shipped_battle_tells_in_its_log_what_the_screen_does_not_show(string name, string line)
    {
        var battle = Play(name);
        try
        {
            // Only the start of the message has to match, so "Shooter 17101 holds " passes
            // whatever count follows it.
            Assert.Contains(_scene.Lines, entry => entry.Level == ILogConsumer.Level.Info && entry.Message.StartsWith(line, StringComparison.Ordinal));
        }
        finally
        {
            battle.End();
        }
    }

    [Fact]
    public void The_disguise_battle_writes_its_settled_hits_to_the_engine_log()
    {
        var battle = Play("disguise");
        try
        {
            Assert.Contains(_engineLines, entry => entry.Kind == EngineLogEntryKind.Plain
                && entry.Message.StartsWith("当前伤害值", StringComparison.Ordinal) && entry.Message.Contains("AbilityId:17021", StringComparison.Ordinal));
        }
        finally
        {
            battle.End();
        }
    }

    private SampleBattle Play(string name)
    {
        var content = new SampleContent(Path.Combine(AppContext.BaseDirectory, SampleContent.DefaultFolderName));
        var battle = SampleBattle.Start(content, _scene.Camera, _scene.Pivot, name.Length == 0 ? null : name);
        try
        {
            var driver = new HeadlessFrameDriver(battle.Context.World!);
            var input = new InputState();
            for (int i = 0; i < Frames; i++)
            {
                battle.Update(input);
                driver.Step(1f / 60f);
            }
            return battle;
        }
        catch
        {
            // The caller never receives the battle when a frame throws, so its finally block
            // cannot end it; it is ended here, and the bare throw keeps the stack trace.
            battle.End();
            throw;
        }
    }
}
