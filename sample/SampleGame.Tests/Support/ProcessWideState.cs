using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Framework.Logging;

namespace Game.Tests.Support;

/// <summary>
/// The tests that touch what the process holds once: the combat context, the main camera and the log's consumer.
/// They run one at a time, and none may leave a combat context behind.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[CombatContextLeftCheck]
public sealed class ProcessWideState
{
    public const string Name = "Combat context, main camera and log";
}

/// <summary>
/// A main camera under its pivot and a captured log for one test; disposing it puts both back. The engine's random
/// source starts from the program's default seed, so what a battle draws does not depend on the tests run before.
/// </summary>
public sealed class SceneAndLog : ILogConsumer, IDisposable
{
    private readonly ILogConsumer _previousLog;

    public SceneAndLog()
    {
        Engine.EngineRandom.InitState(1u);
        Pivot = new ViewObject("CameraPivot");
        var view = new ViewObject("Main Camera");
        view.SetParent(Pivot);
        Camera = view.AddComponent<Camera>();
        Camera.Main = Camera;
        _previousLog = Log.Consumer;
        Log.Consumer = this;
    }

    public ViewObject Pivot { get; }
    public Camera Camera { get; }
    public List<(ILogConsumer.Level Level, string Message)> Lines { get; } = new();

    public void Consume(ILogConsumer.Level level, string msg, Exception? exception) => Lines.Add((level, msg));

    public void Dispose()
    {
        Log.Consumer = _previousLog;
        Camera.Main = null;
        Pivot.Destroy();
    }
}
