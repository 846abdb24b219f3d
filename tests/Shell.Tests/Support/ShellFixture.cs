using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Network;
using Engine.Scene;
using Engine.Storage;
using Framework.Logging;
using Platform.Android;
using Platform.Api;
using Platform.Config;
using Platform.Desktop;
using Shell.Localization;

namespace Shell.Tests.Support;

/// <summary>
/// A fresh shell per test: its own folders, the shipped resources of the shell, a main loop on a manual clock,
/// analytics sent to a recording bridge, both logs captured and no boot object.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);
    private readonly IDisposable _logSubscription;
    private readonly ILogConsumer _previousConsumer;
    private readonly List<ViewObject> _made = new();

    public ShellFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.Reset();
        Application.PersistentDataPath = Path.Combine(Folder, "persistent");
        Application.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.Version = "1.2.3";
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        ShippedResources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Preferences.FilePath = Path.Combine(Folder, "preferences.json");
        MainLoop.Current = new MainLoop(Clock);
        NetworkStatus.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        GlobalConfig.UnloadAll();
        PlatformAPI.UnloadAll();
        PlatformAPI.ClientLogic = null;
        PlatformAPI.platformPlugins = null;
        PlatformData.UnloadAll();
        AndroidBridge.Installed = Bridge;
        LanguageTexts.Clear();
        Init.IsReview = false;
        Init.FirstPingAddress = "";
        Init.ResetReportClock();
        Init.BootOnWake = false;
        _logSubscription = EngineLog.Subscribe(EngineEntries.Add);
        _previousConsumer = Log.Consumer;
        Log.Consumer = new RecordingConsumer(Lines);
    }

    public string Folder { get; }

    public ManualClock Clock { get; } = new();

    public DesktopAndroidBridge Bridge { get; } = new();

    public List<EngineLogEntry> EngineEntries { get; } = new();

    public List<(ILogConsumer.Level Level, string Message)> Lines { get; } = new();

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == ILogConsumer.Level.Warning).Select(l => l.Message);

    /// <summary>Turns analytics on with an empty configuration and the Android plugin over the recording bridge.</summary>
    public void StartAnalytics()
    {
        string json = "{}";
        Directory.CreateDirectory(Path.Combine(Folder, "config"));
        var previous = ShippedResources.Root;
        ShippedResources.Root = Path.Combine(Folder, "config");
        using (var aes = GlobalConfig.GetAlgorithm())
        {
            byte[] plain = Encoding.UTF8.GetBytes(json);
            File.WriteAllBytes(Path.Combine(ShippedResources.Root, "globalConfig.txt"), aes.CreateEncryptor().TransformFinalBlock(plain, 0, plain.Length));
        }
        GlobalConfig.Load(_ => { });
        ShippedResources.Root = previous;
        PlatformAPI.InitCrossPlatformAPI();
    }

    /// <summary>The properties of every "start_game" event sent, in order.</summary>
    public List<JsonElement> StepReports() => Bridge.Calls
        .Where(c => c.Method == nameof(IAndroidBridge.customEvent) && c.Arguments[0] == "start_game")
        .Select(c => JsonDocument.Parse(c.Arguments[1]).RootElement.Clone())
        .ToList();

    /// <summary>A boot object on an object of its own, with the shipped loading window made and shown.</summary>
    public Init BootWithView()
    {
        var holder = new ViewObject("Init");
        holder.SetActive(false);
        Keep(holder);
        var init = holder.AddComponent<Init>();
        holder.SetActive(true);
        init.EnsureLoadingView();
        init.View!.Show();
        return init;
    }

    /// <summary>Calls <paramref name="start"/> with the main loop's context current, as main-thread code runs, so its continuations come back on the loop.</summary>
    public static T OnMainLoop<T>(Func<T> start)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainLoop.Current.SynchronizationContext);
        try
        {
            return start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public T Keep<T>(T made)
        where T : ViewObject
    {
        _made.Add(made);
        return made;
    }

    public void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(seconds));
            MainLoop.Current.Step();
        }
    }

    /// <summary>Steps frames of <paramref name="seconds"/> until the condition holds; requests end on other threads, so real time passes too.</summary>
    public void StepUntil(Func<bool> done, double seconds = 1.0 / 60)
    {
        var limit = DateTime.UtcNow + WaitLimit;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "The condition did not hold within the time limit.");
            Step(1, seconds);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var made in _made)
            made.Destroy();
        Log.Consumer = _previousConsumer;
        _logSubscription.Dispose();
        AndroidBridge.Installed = null;
        NetworkStatus.ClearOverride();
        Application.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class RecordingConsumer(List<(ILogConsumer.Level, string)> lines) : ILogConsumer
    {
        public void Consume(ILogConsumer.Level level, string msg, Exception? exception) => lines.Add((level, msg));
    }
}
