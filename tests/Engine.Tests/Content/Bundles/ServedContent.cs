using ContentServer;
using Engine.Content;
using Engine.Loop;

namespace Engine.Tests.Content.Bundles;

/// <summary>
/// A small packed content set in a temporary folder, its served set behind a loopback content server, and a main
/// loop on a manual clock stepped while real requests run; all removed on dispose.
/// </summary>
internal sealed class ServedContent : IDisposable
{
    public const string Platform = "TestPlayer";

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public ServedContent()
    {
        Root = Directory.CreateTempSubdirectory("bundles-").FullName;
        Write("source/tables/a.json", "{\"a\":1}");
        Write("source/tables/b.json", "{\"b\":2}");
        Write("source/extra/news.txt", "fresh news");
        Write("layout.json", """
            { "remoteCatalog": "catalog_test", "bundles": [
              { "name": "tables.bundle", "local": true, "folder": "source/tables", "include": [ "*.json" ] },
              { "name": "extra.bundle", "local": false, "folder": "source/extra", "include": [ "*.txt" ], "labels": [ "news" ] } ] }
            """);
        Pack();
        Server = LoopbackContentServer.Start(Served);
        Loop = new MainLoop(Clock);
        MainLoop.Current = Loop;
        SynchronizationContext.SetSynchronizationContext(Loop.SynchronizationContext);
    }

    public string Root { get; }

    public string StreamingAssets => Path.Combine(Root, "streaming");

    public string Served => Path.Combine(Root, "served");

    public string CacheFolder => Path.Combine(Root, "cache");

    public LoopbackContentServer Server { get; }

    public ManualClock Clock { get; } = new();

    public MainLoop Loop { get; }

    public string RemoteBase => Server.BaseUrl + "/" + Platform;

    public void Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Changes one byte in the middle of a file, keeping its length.</summary>
    public void Tamper(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    public void Pack() => ContentPacker.Pack(ContentPacker.ReadLayout(Path.Combine(Root, "layout.json")), Root, StreamingAssets, Served, Platform);

    public BundleContentSystem System(string? remoteBase = null)
    {
        var system = new BundleContentSystem(Path.Combine(StreamingAssets, ContentPacker.BuildFolderName), CacheFolder, () => remoteBase ?? RemoteBase);
        Await(system.InitializeAsync());
        return system;
    }

    /// <summary>Steps frames until the operation ends, giving the requests real time; fails after 10 seconds.</summary>
    public T Await<T>(ContentOperation<T> operation) => Await(operation.Task);

    public T Await<T>(Task<T> task)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted && DateTime.UtcNow < limit)
        {
            Thread.Sleep(1);
            Clock.AdvanceMilliseconds(16);
            Loop.Step();
        }
        Assert.True(task.IsCompleted, "The operation did not finish within 10 seconds.");
        return task.GetAwaiter().GetResult();
    }

    public Exception Failure<T>(ContentOperation<T> operation)
    {
        try
        {
            Await(operation);
        }
        catch (Exception e)
        {
            return e;
        }
        throw new Xunit.Sdk.XunitException("The operation succeeded where a failure was expected.");
    }

    public void Dispose()
    {
        Server.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Directory.Delete(Root, recursive: true);
    }
}
