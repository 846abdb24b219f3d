using Combat.Core;
using Engine.Rendering;
using Engine.Scene;
using Framework.Logging;

namespace Game.Tests.Support;

/// <summary>Tests that touch the combat context, the main camera or the log, which are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "Process-wide state";
}

/// <summary>
/// A main camera under its pivot and a captured log for one test; disposing it drops whatever combat context is
/// left and puts the log back.
/// </summary>
public sealed class SceneAndLog : ILogConsumer, IDisposable
{
    private readonly ILogConsumer _previousLog;

    public SceneAndLog()
    {
        CombatContext.Instance?.Dispose();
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
        CombatContext.Instance?.Dispose();
        Log.Consumer = _previousLog;
        Camera.Main = null;
        Pivot.Destroy();
    }
}
