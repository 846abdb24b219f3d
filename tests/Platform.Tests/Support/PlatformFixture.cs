using System.Security.Cryptography;
using System.Text;
using Engine.Content;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Storage;
using Platform.Android;
using Platform.Api;
using Platform.Config;
using Platform.Desktop;
using Platform.Streaming;

namespace Platform.Tests.Support;

/// <summary>
/// A fresh platform layer per test: its own folders and preferences, a main loop on a manual clock, the log
/// captured, no configuration loaded and no plugin chosen.
/// </summary>
internal sealed class PlatformFixture : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(15);
    private readonly IDisposable _logSubscription;

    public PlatformFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "platform-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.Reset();
        Application.PersistentDataPath = Path.Combine(Folder, "persistent");
        Application.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        ShippedResources.Root = Path.Combine(Folder, "resources");
        Preferences.FilePath = Path.Combine(Folder, "preferences.json");
        MainLoop.Current = new MainLoop(Clock);
        GlobalConfig.UnloadAll();
        GlobalConfig.RemoteCatalogUrlOverrideOnce = null;
        StreamingAssetsReader.Unload();
        StreamingAssetsReader.FilePathTransformer = null;
        StreamingAssetsReader.WebRequestTimeout = 10;
        PlatformAPI.UnloadAll();
        PlatformAPI.ClientLogic = null;
        PlatformAPI.platformPlugins = null;
        PlatformAPI.SandBox = true;
        PlatformData.UnloadAll();
        AdHelper.mAdFinish = null;
        AdHelper.mExt = null;
        AdHelper.mAdPosition = null;
        AndroidBridge.Installed = Bridge;
        _logSubscription = EngineLog.Subscribe(Log.Add);
    }

    public string Folder { get; }

    public ManualClock Clock { get; } = new();

    public DesktopAndroidBridge Bridge { get; } = new();

    public List<EngineLogEntry> Log { get; } = new();

    public IEnumerable<string> Lines(EngineLogEntryKind kind) => Log.Where(e => e.Kind == kind).Select(e => e.Message);

    public IEnumerable<AndroidBridgeCall> CallsOf(string method) => Bridge.Calls.Where(c => c.Method == method);

    public IEnumerable<AndroidBridgeCall> ChannelCalls(string name) =>
        CallsOf(nameof(IAndroidBridge.callChannelVoidFunWithArg)).Where(c => c.Arguments[0] == name);

    /// <summary>Loads a configuration from the shipped resource, enciphered with the build's phrases.</summary>
    public GlobalConfig LoadConfig(string json)
    {
        Directory.CreateDirectory(ShippedResources.Root);
        File.WriteAllBytes(Path.Combine(ShippedResources.Root, "globalConfig.txt"), Encipher(json));
        bool? loaded = null;
        GlobalConfig.Load(ok => loaded = ok);
        Assert.True(loaded);
        return GlobalConfig.Production!;
    }

    /// <summary>Loads a configuration and chooses the plugin by it.</summary>
    public void StartPlugin(string json)
    {
        LoadConfig(json);
        PlatformAPI.InitCrossPlatformAPI();
    }

    public static byte[] Encipher(string text)
    {
        using var aes = GlobalConfig.GetAlgorithm();
        byte[] plain = Encoding.UTF8.GetBytes(text);
        return aes.CreateEncryptor().TransformFinalBlock(plain, 0, plain.Length);
    }

    /// <summary>Steps frames 1/60 s apart until the condition holds; requests finish on other threads, so real time passes too.</summary>
    public void StepUntil(Func<bool> done)
    {
        var limit = DateTime.UtcNow + WaitLimit;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "The condition did not hold within the time limit.");
            Step();
            Thread.Sleep(2);
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            MainLoop.Current.Step();
        }
    }

    public void Dispose()
    {
        _logSubscription.Dispose();
        AndroidBridge.Installed = null;
        Application.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
