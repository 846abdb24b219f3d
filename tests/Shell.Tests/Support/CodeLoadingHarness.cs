using System.Security.Cryptography;
using System.Text;
using Engine.Content;
using Engine.Device;
using Engine.Loop;
using Engine.UI;
using Framework.Assemblies;
using Framework.Assets;
using Framework.Logging;
using Platform.Config;
using Platform.Streaming;
using Shell.Loading;
using Shell.Localization;

namespace Shell.Tests.Support;

/// <summary>
/// A boot object that has not woken, over its own folders, a fake content system serving signed assemblies, a main
/// loop on a manual clock and a recorded log; the runner, the hooks and the folders are put back on dispose.
/// </summary>
internal sealed class CodeLoadingHarness : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly ILogConsumer _previousConsumer;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public CodeLoadingHarness()
    {
        // The shipped resources are copied, so a test may ship a resource of its own beside the loading window.
        ShippedResources.Root = Path.Combine(Folder, "resources");
        foreach (string file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources")))
            Write(Path.Combine(ShippedResources.Root, Path.GetFileName(file)), File.ReadAllBytes(file));
        Fixture.StartAnalytics();
        ShippedResources.Root = Path.Combine(Folder, "resources");
        LanguageTexts.Load(File.ReadAllText(Path.Combine(ShippedResources.Root, "InitTexts.csv")), "en", "chs");
        SynchronizationContext.SetSynchronizationContext(MainLoop.Current.SynchronizationContext);
        ContentSystem.Current = Content;
        _previousConsumer = Log.Consumer;
        Log.Consumer = LogLines;
        StreamingAssetsReader.Unload();
        StreamingAssetsReader.FilePathTransformer = null;
        Init.StartAction = null;
        Init.UpdateAction = null;
        Init.DestroyAction = null;
        Init.HotUpdatePublicKey = _key.ExportSubjectPublicKeyInfo();
        Init.ApplicationScope = new Scope("Application");
        Boot = Fixture.BootWithView();
        LogLines.Entries.Clear();
    }

    public ShellFixture Fixture { get; } = new();

    public string Folder => Fixture.Folder;

    public FakeContentSystem Content { get; } = new();

    public RecordingLog LogLines { get; } = new();

    public Init Boot { get; }

    public LoadingView View => Boot.View!;

    /// <summary>The dialog's content while it shows, or none.</summary>
    public string? DialogText
    {
        get
        {
            var dialog = View.Root.Find("CommonTipsPopup@");
            return dialog is { ActiveSelf: true } ? dialog.Find("center/contentBg/txtContent@")!.GetComponent<Text>()!.Content : null;
        }
    }

    public string RetryText => View.Root.Find("txtRetry@")!.GetComponent<Text>()!.Content;

    public void Tap() => View.Root.Find("btn@")!.GetComponent<Button>()!.Click();

    /// <summary>Runs a frame-stepped routine of the boot object to its end.</summary>
    public void RunRoutine(System.Collections.IEnumerator routine)
    {
        var running = Boot.StartRoutine("test", routine);
        Fixture.StepUntil(() => !running.IsRunning);
    }

    public float ProgressFill => View.Root.Find("imgProgressFill@")!.GetComponent<Image>()!.FillAmount;

    /// <summary>Name, result and reason of each step report sent.</summary>
    public List<(string Step, string Result, string Reason)> Steps() => Fixture.StepReports()
        .Select(r => (r.GetProperty("step_name").GetString()!, r.GetProperty("result").GetString()!, r.GetProperty("fail_reason").GetString()!))
        .ToList();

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
        GlobalConfig.UnloadAll();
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
        foreach (var (address, bytes) in SignedCode(signer, assemblies))
            Content.AddAsset(address, new TextAsset(Path.GetFileName(address), bytes));
    }

    /// <summary>
    /// Packs the signed code as the build does, into a shipped bundle of the streaming assets, and loads a
    /// configuration that takes the shipped catalog alone; the boot's content update then serves it.
    /// </summary>
    public void PackSigned(ECDsa? signer, string configMembers, params (string Name, byte[]? Served)[] assemblies)
    {
        string root = Path.Combine(Folder, "code");
        foreach (var (address, bytes) in SignedCode(signer, assemblies))
            Write(Path.Combine(root, address), bytes);
        string layout = Path.Combine(Folder, "layout.json");
        File.WriteAllText(layout, """
            { "remoteCatalog": "catalog_code", "bundles": [
              { "name": "code.bundle", "local": true, "folder": "code", "include": [ "Assets/Res/Code/Hotfix/*" ] } ] }
            """);
        ContentPacker.Pack(ContentPacker.ReadLayout(layout), Folder, Application.StreamingAssetsPath, Path.Combine(Folder, "served"), "LinuxPlayer");
        Init.Content = null;
        LoadConfig("{ \"useLocalCatalog\": true" + (configMembers.Length > 0 ? ", " + configMembers : "") + " }");
    }

    public void PackSigned(string configMembers, params string[] names) => PackSigned(_key, configMembers, names.Select(n => (n, (byte[]?)null)).ToArray());

    /// <summary>The build number the manifests of <see cref="ServeSigned(ECDsa?, ValueTuple{string, byte[]?}[])"/> and <see cref="PackSigned(ECDsa?, string, ValueTuple{string, byte[]?}[])"/> carry; 0 writes no version line.</summary>
    public long CodeVersion { get; set; }

    private List<(string Address, byte[] Bytes)> SignedCode(ECDsa? signer, (string Name, byte[]? Served)[] assemblies)
    {
        var files = new List<(string, byte[])>();
        var manifest = new StringBuilder();
        if (CodeVersion > 0)
            manifest.Append("version ").Append(CodeVersion).Append('\n');
        foreach (var (name, served) in assemblies)
        {
            byte[] bytes = FixtureBytes(name);
            string address = Init.AssemblyAddress(name);
            files.Add((address, served ?? bytes));
            manifest.Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append(' ').Append(address).Append('\n');
        }
        byte[] text = Encoding.UTF8.GetBytes(manifest.ToString());
        files.Add((Init.AssemblyManifestAddress, text));
        if (signer != null)
            files.Add((Init.AssemblyManifestSignatureAddress, signer.SignData(text, HashAlgorithmName.SHA256)));
        return files;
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
        Fixture.StepUntil(() => task.IsCompleted);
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
        StreamingAssetsReader.Unload();
        _key.Dispose();
        Log.Consumer = _previousConsumer;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Init.Content = null;
        Fixture.Dispose();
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
