using Engine.Content;
using Engine.Loop;
using Engine.Scene;

namespace Framework.Assets;

/// <summary>
/// A named owner of what the program obtains from the content system: loaded assets, instances, scenes, the
/// cancellation sources of its loads, its routines and attached disposables, and child scopes. Disposal releases
/// all of it once. Every member is used on the main thread; awaits continue on the main loop. A load's error names
/// URLs only without their credentials and queries (<see cref="Logging.UrlRedaction"/>), whatever the content system
/// put into it, so a caller that logs it leaks nothing.
/// </summary>
public sealed partial class Scope : IDisposable
{
    private static TaskCompletionSource<bool>? _currentErrorHandler;

    private readonly List<Scope> _children = new();
    private readonly List<ViewObject> _instantiatedObjects = new();
    private readonly Dictionary<string, SceneInstance> _loadedScenes = new(StringComparer.Ordinal);
    private readonly List<object> _loadedAssets = new();
    private readonly List<CancellationTokenSource> _cancellationTokenSources = new();
    private readonly List<Routine> _runningCoroutines = new();
    private readonly Dictionary<string, string> _reviewImageReplaceCache = new(StringComparer.Ordinal);
    private string? _reviewImageReplaceSuffix;
    private bool _disposed;

    public Scope(string name) => Name = name;

    /// <summary>The persistent view object that hosts the routines of every scope; set by the outside game.</summary>
    public static ViewObject? RootGameObject { get; set; }

    /// <summary>When not empty, every key is first tried with this inserted before its extension.</summary>
    public static string? AlternativeAssetSuffix { get; set; }

    /// <summary>Keys found here are replaced by their mapped key before anything else; never replaced itself.</summary>
    public static Dictionary<string, string> AddressMapping { get; } = new(StringComparer.Ordinal);

    /// <summary>Told (address or URL, message) of every failed load by location that was not a cancellation.</summary>
    public static Action<string, string>? LoadErrorEvent { get; set; }

    public static ILoadAssetsLoadCallback? LoadAssetsLoadCallback { get; set; }

    /// <summary>Attempts per pass of the retry rule; 0 or less makes no attempt.</summary>
    public static int MaxRetryCount { get; set; } = 10;

    public string Name { get; }

    /// <summary>Instances, asset loads and scenes that disposal released; releasing items one by one does not count.</summary>
    public int ReleasedAssetsCount { get; private set; }

    /// <summary>Objects the scope disposes, in list order, when it is disposed.</summary>
    public List<IDisposable> AttachedDisposables { get; } = new();

    /// <summary>
    /// Clears the pending retry question, the alternative suffix and both callbacks; the address mapping, the retry
    /// count and the root object stay. Operations already waiting on the old question keep waiting for its answer.
    /// </summary>
    public static void Unload()
    {
        _currentErrorHandler = null;
        AlternativeAssetSuffix = null;
        LoadErrorEvent = null;
        LoadAssetsLoadCallback = null;
    }

    /// <summary>A new scope that this one disposes after its own items; refused once this scope is disposed.</summary>
    public Scope CreateChild(string name)
    {
        ThrowIfDisposed();
        var child = new Scope(name);
        _children.Add(child);
        return child;
    }

    public override string ToString() => string.Format("{0}:{1}", Name, _children.Count);

    private void ThrowIfDisposed()
    {
        if (_disposed)
            throw new ObjectDisposedException(Name, $"Scope {Name} is disposed and would never release what it loads now; use a live scope.");
    }
}
