using System.Security.Cryptography;
using System.Text;
using Engine.Content;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Scene;
using Engine.Storage;
using Framework.Assemblies;
using Framework.Assets;
using Framework.Logging;
using Platform.Config;
using Platform.Streaming;

namespace Shell.Tests.Support;

/// <summary>
/// A boot object that has not woken, over its own folders, a fake content system serving signed assemblies, a main
/// loop on a manual clock and a recorded log; the runner, the hooks and the folders are put back on dispose.
/// </summary>
internal sealed class CodeLoadingHarness : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly ILogConsumer _previousConsumer = Log.Consumer;
    private readonly IDisposable _engineLog;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public CodeLoadingHarness()
    {
        Directory.CreateDirectory(Folder);
        Application.Reset();
        Application.PersistentDataPath = Path.Combine(Folder, "persistent");
        Application.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        ShippedResources.Root = Path.Combine(Folder, "resources");
        Preferences.FilePath = Path.Combine(Folder, "preferences.json");
        Loop = new MainLoop(Clock);
        MainLoop.Current = Loop;
        SynchronizationContext.SetSynchronizationContext(Loop.SynchronizationContext);
        ContentSystem.Current = Content;
        Log.Consumer = LogLines;
        _engineLog = EngineLog.Subscribe(EngineLines.Add);
        GlobalConfig.UnloadAll();
        StreamingAssetsReader.Unload();
        StreamingAssetsReader.FilePathTransformer = null;
        Init.StartAction = null;
        Init.UpdateAction = null;
        Init.DestroyAction = null;
        Init.HotUpdatePublicKey = _key.ExportSubjectPublicKeyInfo();
        Init.ApplicationScope = new Scope("Application");
        // An inactive object keeps the boot object from waking, so only the operation under test runs.
        BootObject.SetActive(false);
        Boot = BootObject.AddComponent<Init>();
        Boot.EnsureLoadingView();
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "shell-code-" + Guid.NewGuid().ToString("N"));

    public ManualClock Clock { get; } = new();

    public MainLoop Loop { get; }

    public FakeContentSystem Content { get; } = new();

    public RecordingLog LogLines { get; } = new();

    public List<EngineLogEntry> EngineLines { get; } = new();

    public ViewObject BootObject { get; } = new("Init");

    public Init Boot { get; }

    public LoadingView View => Boot._view!;

    /// <summary>The call count of the no-patch fixture's patch client, kept by the fixture loaded in this process.</summary>
    public static int EntryCalls
    {
        get => (int?)EntryCallsProperty()?.GetValue(null) ?? 0;
        set => EntryCallsProperty()?.SetValue(null, value);
    }

    /// <summary>Loads a configuration from the shipped resource, enciphered with the build's phrases.</summary>
    public GlobalConfig LoadConfig(string json)
    {
        using var aes = GlobalConfig.GetAlgorithm();
        byte[] plain = Encoding.UTF8.GetBytes(json);
        Write(Path.Combine(ShippedResources.Root, "globalConfig.txt"), aes.CreateEncryptor().TransformFinalBlock(plain, 0, plain.Length));
        bool? loaded = null;
        GlobalConfig.Load(ok => loaded = ok);
        Assert.True(loaded);
        return GlobalConfig.Production!;
    }

    public static byte[] FixtureBytes(string assemblyName) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", assemblyName + ".dll"));

    public void WriteStreaming(string relativePath, string text) => WriteStreaming(relativePath, Encoding.UTF8.GetBytes(text));

    public void WriteStreaming(string relativePath, byte[] bytes) => Write(Path.Combine(Application.StreamingAssetsPath, relativePath), bytes);

    public void WriteResource(string fileName, string text) => Write(Path.Combine(ShippedResources.Root, fileName), Encoding.UTF8.GetBytes(text));

    public void WritePatched(string relativePath, string text) =>
        Write(Path.Combine(Application.PersistentDataPath, "StreamingAssets", relativePath), Encoding.UTF8.GetBytes(text));

    /// <summary>Serves the fixture assemblies (bytes as given, or their own) and a manifest of their own bytes signed with <paramref name="signer"/>.</summary>
    public void ServeSigned(ECDsa? signer, params (string Name, byte[]? Served)[] assemblies)
    {
        var manifest = new StringBuilder();
        foreach (var (name, served) in assemblies)
        {
            byte[] bytes = FixtureBytes(name);
            string address = Init.AssemblyAddress(name);
            Content.AddAsset(address, new TextAsset(name + ".dll.bytes", served ?? bytes));
            manifest.Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append(' ').Append(address).Append('\n');
        }
        byte[] text = Encoding.UTF8.GetBytes(manifest.ToString());
        Content.AddAsset(Init.AssemblyManifestAddress, new TextAsset("manifest.txt", text));
        if (signer != null)
            Content.AddAsset(Init.AssemblyManifestSignatureAddress, new TextAsset("manifest.sig", signer.SignData(text, HashAlgorithmName.SHA256)));
    }

    /// <summary>The key the boot object trusts.</summary>
    public ECDsa Key => _key;

    public void ServeSigned(params string[] names) => ServeSigned(_key, names.Select(n => (n, (byte[]?)null)).ToArray());

    public void Lists(string entries, string hotfixes)
    {
        WriteStreaming("entryDlls.txt", entries);
        WriteStreaming("hotfixDlls.txt", hotfixes);
    }

    public T Await<T>(Task<T> task)
    {
        RunUntilDone(task);
        return task.GetAwaiter().GetResult();
    }

    public Exception Failure(Task task)
    {
        RunUntilDone(task);
        Assert.True(task.IsFaulted, "The task succeeded where a failure was expected.");
        return task.Exception!.InnerException!;
    }

    public void RunUntilDone(Task task)
    {
        // File reads finish on other threads, so real time passes as well as the clock.
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!task.IsCompleted && DateTime.UtcNow < limit)
        {
            Clock.AdvanceMilliseconds(100);
            Loop.Step();
            if (!task.IsCompleted)
                Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "The task did not finish within 15 s.");
    }

    public void Dispose()
    {
        DllRunner.Instance.Dispose();
        Init.ApplicationScope = null;
        Init.StartAction = null;
        Init.UpdateAction = null;
        Init.DestroyAction = null;
        Init.HotUpdatePublicKey = HotUpdateSettings.PublicKey;
        StreamingAssetsReader.FilePathTransformer = null;
        BootObject.Destroy();
        _key.Dispose();
        _engineLog.Dispose();
        Log.Consumer = _previousConsumer;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Application.Reset();
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }

    private static System.Reflection.PropertyInfo? EntryCallsProperty() =>
        AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "EntryNoPatch")
            ?.GetType("Modules.Entry.EntryLoader")?.GetProperty("Calls");

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    internal sealed class RecordingLog : ILogConsumer
    {
        public List<(ILogConsumer.Level Level, string Message, Exception? Exception)> Entries { get; } = new();

        public IEnumerable<string> Messages => Entries.Select(entry => entry.Message);

        public IEnumerable<string> At(ILogConsumer.Level level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

        public void Consume(ILogConsumer.Level level, string msg, Exception? exception) => Entries.Add((level, msg, exception));
    }
}
