using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.Content;
using Framework.Assets;
using Framework.Logging;

namespace Framework.Assemblies;

/// <summary>
/// The single entry to code delivered after installation: loads each assembly once, registers its public types by
/// full name (the last registered wins) and finds, creates and calls them. Downloaded bytes are loaded only when a
/// signed manifest lists their SHA-256. Errors that leave it name URLs only without their credentials and queries.
/// Main thread only.
/// </summary>
public sealed class DllRunner : IDisposable
{
    private readonly AssemblyLoadContext _loadContext;
    private readonly HashSet<string> _loadedDlls = new(StringComparer.Ordinal);
    private readonly List<Assembly> _clrAssemblies = new(128);
    private readonly Dictionary<string, Type> _types = new(4096, StringComparer.Ordinal);
    private RuntimeMode _runtimeMode = RuntimeMode.Direct;
    private Scope? _codeScope;
    private SignedAssemblyManifest? _manifest;
    private CodeVersionGuard? _versions;
    private bool _versionRecorded;

    /// <summary>A runner that loads downloaded bytes into <paramref name="loadContext"/>, the default context when none.</summary>
    public DllRunner(AssemblyLoadContext? loadContext = null) => _loadContext = loadContext ?? AssemblyLoadContext.Default;

    public enum RuntimeMode
    {
        Direct = 0,
        Clr = 1,
        Wasm = 2,
    }

    /// <summary>The runner the program uses.</summary>
    public static DllRunner Instance { get; } = new();

    /// <summary>
    /// Sets how assemblies are obtained and the scope their bytes load through; may be called again.
    /// <paramref name="manifest"/> lists the downloaded assemblies that <see cref="RuntimeMode.Clr"/> may load; with
    /// <paramref name="versions"/>, a manifest older than it allows is refused here with a
    /// <see cref="System.Security.SecurityException"/>, and the manifest's version is recorded once code from it loaded.
    /// </summary>
    public void Init(RuntimeMode runtimeMode, Scope scope, SignedAssemblyManifest? manifest = null, CodeVersionGuard? versions = null)
    {
        if (manifest != null)
            versions?.EnsureNotOlder(manifest);
        _codeScope = scope;
        _runtimeMode = runtimeMode;
        _manifest = manifest;
        _versions = versions;
        _versionRecorded = false;
    }

    /// <summary>
    /// Loads and registers the assembly at <paramref name="dllAddress"/> once; an address already loaded completes
    /// at once, a failed load can be tried again. Debug symbols are not loaded, so <paramref name="pdbAddress"/> is ignored.
    /// </summary>
    public async Task LoadAssembly(string dllAddress, string? pdbAddress = null)
    {
        ArgumentNullException.ThrowIfNull(dllAddress);
        if (_loadedDlls.Contains(dllAddress))
            return;
        try
        {
            switch (_runtimeMode)
            {
                case RuntimeMode.Clr:
                    await LoadDownloaded(dllAddress);
                    break;
                case RuntimeMode.Direct:
                case RuntimeMode.Wasm:
                    RegisterContained(dllAddress);
                    break;
                default:
                    throw UnknownMode();
            }
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
        _loadedDlls.Add(dllAddress);
    }

    /// <summary>The registered type of that full name, or none.</summary>
    public Type? GetAssemblyType(string fullName) => _types.GetValueOrDefault(fullName);

    /// <summary>A new instance made with the constructor that fits <paramref name="args"/> (none: the parameterless one).</summary>
    public object Instantiate(Type type, object?[]? args = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if ((uint)_runtimeMode > (uint)RuntimeMode.Wasm)
            throw UnknownMode();
        try
        {
            return Activator.CreateInstance(type, args)!;
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
    }

    /// <summary>Calls the static method of that name, public or not, of a registered type; instance methods are never called.</summary>
    public object? Invoke(string typeName, string methodName, object?[]? args = null)
    {
        if ((uint)_runtimeMode > (uint)RuntimeMode.Wasm)
            throw UnknownMode();
        var type = GetAssemblyType(typeName) ?? throw new Exception("Can't find type: " + typeName);
        var method = type.GetMethod(methodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new Exception("Can't find method " + methodName + " in type " + typeName);
        try
        {
            return method.Invoke(null, args);
        }
        catch (Exception e) when (UrlRedaction.NeedsRedaction(e))
        {
            throw UrlRedaction.Redact(e);
        }
    }

    /// <summary>Forgets every registration and disposes the code scope; nothing is unloaded from the process.</summary>
    public void Dispose()
    {
        _loadedDlls.Clear();
        _types.Clear();
        _clrAssemblies.Clear();
        _codeScope?.Dispose();
    }

    private async Task LoadDownloaded(string dllAddress)
    {
        var scope = _codeScope ?? throw new InvalidOperationException(
            $"The runner has no code scope to load {dllAddress} through; call Init with a scope first.");
        var asset = await scope.LoadAssetAsync<TextAsset>(dllAddress);
        try
        {
            byte[] bytes = asset.Bytes.ToArray();
            var manifest = _manifest ?? throw new System.Security.SecurityException(
                $"Assembly {dllAddress} was refused: the runner was given no signed manifest; nothing was loaded.");
            manifest.EnsureListed(dllAddress, bytes);
            Register(LoadVerified(bytes));
            RecordVersion(manifest);
        }
        finally
        {
            scope.ReleaseAsset(asset);
        }
    }

    // A record that cannot be written leaves the older record; the code loaded all the same.
    private void RecordVersion(SignedAssemblyManifest manifest)
    {
        if (_versionRecorded || _versions == null)
            return;
        _versionRecorded = true;
        try
        {
            _versions.RecordLoaded(manifest.Version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The loaded code version {manifest.Version} could not be recorded in {_versions.RecordPath} ({e.Message}); an older build's code is not refused until it is.");
        }
    }

    // A load context holds one assembly per name: the same build loaded again (two overlapping loads, or a load
    // after the registry was cleared) is the assembly already there.
    private Assembly LoadVerified(byte[] bytes)
    {
        using (var pe = new PEReader(new MemoryStream(bytes, writable: false)))
        {
            var metadata = pe.GetMetadataReader();
            string name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            var mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            foreach (var loaded in _loadContext.Assemblies)
            {
                if (loaded.GetName().Name == name && loaded.ManifestModule.ModuleVersionId == mvid)
                    return loaded;
            }
        }
        return _loadContext.LoadFromStream(new MemoryStream(bytes, writable: false));
    }

    private void RegisterContained(string address)
    {
        string name = address;
        if (name.EndsWith(".bytes", StringComparison.Ordinal))
            name = name[..^".bytes".Length];
        if (name.EndsWith(".dll", StringComparison.Ordinal))
            name = name[..^".dll".Length];
        name = name[(name.LastIndexOfAny(['/', '\\']) + 1)..];

        foreach (var registered in _clrAssemblies)
        {
            if (registered.GetName().Name == name)
                return;
        }
        var all = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var candidate in all)
        {
            if (candidate.GetName().Name == name)
            {
                Register(candidate);
                return;
            }
        }
        throw new Exception("找不到程序集: " + name + "，已加载的程序集：" + string.Join(",", all.Select(a => a.GetName().Name)));
    }

    private void Register(Assembly assembly)
    {
        _clrAssemblies.Add(assembly);
        foreach (var type in assembly.GetExportedTypes())
            _types[type.FullName!] = type;
    }

    private ArgumentOutOfRangeException UnknownMode() =>
        new("runtimeMode", _runtimeMode, "The runner's mode must be Direct, Clr or Wasm; call Init with one of them.");
}
