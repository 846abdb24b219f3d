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
    private const int Frames = 600;

    private readonly SceneAndLog _scene = new();
    private readonly List<EngineLogEntry> _engineLines = new();
    private readonly IDisposable _engineLog;

    public ShippedBattleTests() => _engineLog = EngineLog.Subscribe(entry =>
    {
        lock (_engineLines)
            _engineLines.Add(entry);
    });

    public void Dispose()
    {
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
            Assert.Empty(_scene.Lines.Where(line => line.Level >= ILogConsumer.Level.Error).Select(line => line.Message));
            Assert.Empty(_engineLines.Where(entry => entry.Kind is EngineLogEntryKind.Error or EngineLogEntryKind.Exception).Select(entry => entry.Message));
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
            battle.End();
            throw;
        }
    }
}
