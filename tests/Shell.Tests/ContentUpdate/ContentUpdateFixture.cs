using System.Text;
using System.Text.Json;
using ContentServer;
using Engine.Content;
using Engine.Device;
using Engine.Loop;
using Platform.Android;
using Platform.Api;
using Platform.Config;
using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.ContentUpdate;

/// <summary>
/// A shell with analytics on, a packed content set (the sample's, or a small one of the test's own), its served set
/// behind a loopback content server and a configuration of the test's choosing; the boot object has a loading view
/// whose messages are recorded frame by frame.
/// </summary>
internal sealed class ContentUpdateFixture : IDisposable
{
    public const string Platform = "LinuxPlayer";

    public ContentUpdateFixture()
    {
        Shell.StartAnalytics();
        Init.Content = null;
        Init.CatalogQueryTimeoutSeconds = 10;
        GlobalConfig.RemoteCatalogUrlOverrideOnce = null;
        LanguageTexts.Dict[4] = "text 4";
        LanguageTexts.Dict[5] = "text 5";
        LanguageTexts.Dict[7] = "text 7";
        LanguageTexts.Dict[21] = "text 21";
    }

    public ShellFixture Shell { get; } = new();

    public string Served => Path.Combine(Shell.Folder, "served");

    public LoopbackContentServer? Server { get; private set; }

    public List<string> Messages { get; } = new();

    public Init? Boot { get; private set; }

    public static string SampleLayout
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Game.slnx")))
                folder = folder.Parent;
            return Path.Combine(folder?.FullName ?? throw new DirectoryNotFoundException("No Game.slnx above the tests."), "sample", "content-bundles.json");
        }
    }

    /// <summary>Packs a layout into the streaming assets and the served folder, and starts the server once.</summary>
    public void Pack(string layoutPath)
    {
        ContentPacker.Pack(ContentPacker.ReadLayout(layoutPath), Path.GetDirectoryName(layoutPath)!, Application.StreamingAssetsPath, Served, Platform);
        Server ??= LoopbackContentServer.Start(Served);
    }

    /// <summary>A small layout of the test's own: one shipped bundle and two served-only ones.</summary>
    public string SmallLayout(string newsText = "news", string tipsText = "tips")
    {
        string root = Path.Combine(Shell.Folder, "source");
        Write(Path.Combine(root, "tables", "a.json"), "{}");
        Write(Path.Combine(root, "news", "news.txt"), newsText);
        Write(Path.Combine(root, "tips", "tips.txt"), tipsText);
        string layout = Path.Combine(root, "layout.json");
        Write(layout, """
            { "remoteCatalog": "catalog_build", "bundles": [
              { "name": "tables.bundle", "local": true, "folder": "tables", "include": [ "*.json" ] },
              { "name": "news.bundle", "local": false, "folder": "news", "include": [ "*.txt" ], "labels": [ "news" ] },
              { "name": "tips.bundle", "local": false, "folder": "tips", "include": [ "*.txt" ] } ] }
            """);
        return layout;
    }

    /// <summary>Loads the configuration: the given members over a server-backed default (remote catalog at the server, name "sample").</summary>
    public GlobalConfig Configure(object? members = null)
    {
        var config = new Dictionary<string, object?>
        {
            ["remoteCatalogUrl"] = Server?.BaseUrl ?? "",
            ["remoteCatalogName"] = "sample",
            ["useLocalCatalog"] = false,
            ["channel"] = 1,
        };
        if (members != null)
        {
            foreach (var property in JsonSerializer.SerializeToElement(members).EnumerateObject())
                config[property.Name] = property.Value;
        }
        string resources = Path.Combine(Shell.Folder, "config");
        Directory.CreateDirectory(resources);
        var previous = ShippedResources.Root;
        ShippedResources.Root = resources;
        using (var aes = GlobalConfig.GetAlgorithm())
        {
            byte[] plain = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(config));
            File.WriteAllBytes(Path.Combine(resources, "globalConfig.txt"), aes.CreateEncryptor().TransformFinalBlock(plain, 0, plain.Length));
        }
        GlobalConfig.UnloadAll();
        GlobalConfig.Load(_ => { });
        ShippedResources.Root = previous;
        return GlobalConfig.Production ?? throw new InvalidOperationException("The test configuration did not load.");
    }

    public Init NewBoot()
    {
        Boot = Shell.BootWithView();
        return Boot;
    }

    /// <summary>Runs a step of the boot object on the main loop until it ends, recording each new loading message.</summary>
    public Task Run(Func<Init, Task> step)
    {
        var boot = Boot ?? NewBoot();
        var task = ShellFixture.OnMainLoop(() => step(boot));
        Shell.StepUntil(() =>
        {
            string message = boot.View!.Message;
            if (Messages.Count == 0 || Messages[^1] != message)
                Messages.Add(message);
            return task.IsCompleted;
        });
        return task;
    }

    /// <summary>The three content steps of the boot, in order.</summary>
    public Task Update() => Run(async boot =>
    {
        await boot.GetRemoteCatalogUrl();
        await boot.EnsureLocalBundleList();
        await boot.UpdateContent();
    });

    public List<int> StepIds() => Shell.StepReports().Select(r => r.GetProperty("step_id").GetInt32()).ToList();

    public List<JsonElement> Events(string name) => Shell.Bridge.Calls
        .Where(c => c.Method == nameof(IAndroidBridge.customEvent) && c.Arguments[0] == name)
        .Select(c => JsonDocument.Parse(c.Arguments[1]).RootElement.Clone())
        .ToList();

    public int BundleRequests() => Server?.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal)) ?? 0;

    public void Dispose()
    {
        Server?.Dispose();
        Init.Content = null;
        Init.IsReview = false;
        GlobalConfig.RemoteCatalogUrlOverrideOnce = null;
        GlobalConfig.UnloadAll();
        PlatformAPI.UnloadAll();
        Shell.Dispose();
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
