using System.IO.Compression;
using Engine.Content;
using Engine.Device;
using Engine.Diagnostics;
using Framework.Assemblies;
using Framework.Assets;
using Framework.Logging;
using Platform.Config;
using Platform.Streaming;
using Shell.Localization;

namespace Shell;

public sealed partial class Init
{
    /// <summary>The content folder of the outside game's assemblies, each at its name + ".dll.bytes".</summary>
    public const string HotfixCodeFolder = "Assets/Res/Code/Hotfix/";

    /// <summary>The manifest of the assemblies that may load, with their SHA-256; it ships with them.</summary>
    public const string AssemblyManifestAddress = HotfixCodeFolder + "manifest.txt";

    /// <summary>The manifest's ECDSA P-256 signature (SHA-256, IEEE P1363), which must verify with the build's key.</summary>
    public const string AssemblyManifestSignatureAddress = HotfixCodeFolder + "manifest.sig";

    private const string DefaultAotManifestPath = "buildData/aotbundle.txt";
    private const string DefaultAotBundleName = "aotassemblies.bundle";

    /// <summary>The runner's mode; code loading always sets <see cref="DllRunner.RuntimeMode.Clr"/>.</summary>
    public DllRunner.RuntimeMode runtimeMode;

    /// <summary>The streaming asset that names the metadata bundle.</summary>
    public static string AotManifestPath => GetChannelPropertyDelegate?.Invoke("aotManifestPath") ?? DefaultAotManifestPath;

    /// <summary>The key the assembly manifest must be signed with; the build's own unless a test gives another.</summary>
    internal static ReadOnlyMemory<byte> HotUpdatePublicKey { get; set; } = HotUpdateSettings.PublicKey;

    /// <summary>The oldest code version the program takes; the build's own unless a test gives another.</summary>
    internal static long HotUpdateMinimumVersion { get; set; } = HotUpdateSettings.MinimumVersion;

    /// <summary>
    /// The file beside the content cache that keeps the newest code version this install has loaded. It is named for
    /// the install's streaming assets: a device has one install per persistent folder, while on a desktop several
    /// copies of the program may share the user's folder, each with code of its own build.
    /// </summary>
    public static string CodeVersionRecordPath
    {
        get
        {
            byte[] install = System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(Application.StreamingAssetsPath));
            string name = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(install))[..16];
            return Path.Combine(Application.PersistentDataPath, CodeVersionFolderName, name);
        }
    }

    /// <summary>The folder of the persistent folder that keeps the loaded code versions; patch clearing leaves it.</summary>
    public const string CodeVersionFolderName = "code-versions";

    /// <summary>The address of the assembly bytes of <paramref name="name"/>, used exactly as listed.</summary>
    public static string AssemblyAddress(string name) => HotfixCodeFolder + name + ".dll.bytes";

    /// <summary>
    /// Loads the outside game's code: metadata, the signed manifest, the runner, the patch check (not in a mini-game)
    /// and the assemblies of "hotfixDlls.txt". True when the patch check asked for a restart and the boot must stop.
    /// </summary>
    public async Task<bool> StartDllRunner()
    {
        Log.Info("[Init] Loading Dll");
        ReportStep(InitSteps.DllLoading, true, "");
        if (_view != null)
            _view.Message = LanguageTexts.Text(9);
        try
        {
            Log.Info("[Init] Loading Aot");
            await LoadAot();
            runtimeMode = DllRunner.RuntimeMode.Clr;
            Log.Info(string.Format("[Init] Loading Dll. Mode: {0}", runtimeMode));
            var scope = ApplicationScope ?? throw new InvalidOperationException("The application scope is not made yet; code loads through it.");
            // Nothing of the downloaded code is registered before its manifest has verified.
            DllRunner.Instance.Init(runtimeMode, scope, await LoadAssemblyManifest(scope),
                new CodeVersionGuard(CodeVersionRecordPath, HotUpdateMinimumVersion));
            if (!(GlobalConfig.Production?.isMiniGame ?? false) && await CheckPatch())
                return true;
            string dlls = await LoadHotfixDllsTxt();
            Log.Info("dlls " + LogText.Of(dlls));
            await LoadAssemblies(dlls);
            Log.Info("[Init] Loaded Dll");
            ReportStep(InitSteps.DllLoaded, true, "");
            await Task.Yield();
            return false;
        }
        catch (Exception e)
        {
            ReportStep(InitSteps.DllLoading, false, e.Message + "/n" + e.StackTrace);
            throw;
        }
    }

    /// <summary>The text of "hotfixDlls.txt".</summary>
    public Task<string> LoadHotfixDllsTxt() => LoadTextResource("hotfixDlls.txt");

    /// <summary>
    /// A text file: the resource shipped inside the program under the name without extension when there is one,
    /// else the streaming asset (a patched copy first). Fails when neither can be read.
    /// </summary>
    public async Task<string> LoadTextResource(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var resource = ShippedResources.LoadText(Path.ChangeExtension(fileName, null));
        if (resource != null)
        {
            string text = resource.Text;
            resource.Destroy();
            return text;
        }
        using var reader = await StreamingAssetsReader.ReadAsync(fileName, false, null)
            ?? throw new FileNotFoundException($"The streaming asset {fileName} could not be read; the build ships it beside the program.", fileName);
        // Read in place: the stream is a local file or bytes already fetched, and an awaited read would resume the boot
        // at whatever frame the thread pool finishes it, so a fixed-step run would not repeat.
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Registers the supplementary metadata images of the metadata bundle named by <see cref="AotManifestPath"/>. An
    /// unreadable name file falls back to the default name; an unreadable or damaged bundle loads no metadata; both go on.
    /// </summary>
    public static async Task LoadAot()
    {
        string manifestPath = AotManifestPath;
        string bundleName = DefaultAotBundleName;
        string? failure;
        try
        {
            using var reader = await StreamingAssetsReader.ReadAsync(manifestPath, false, null);
            failure = reader == null ? "the file could not be read" : null;
            // Read in place, as the lists are, so that the boot goes on in the same frame every run.
            if (reader != null)
                bundleName = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }
        if (failure != null)
        {
            ReportDownloadError(manifestPath, failure);
            Log.Warn("[Init] failed to load aotbundle.txt. reason: " + LogText.Of(failure) + ". using default name: " + bundleName);
        }

        string? folder = Path.GetDirectoryName(manifestPath)?.Replace('\\', '/');
        string bundlePath = string.IsNullOrEmpty(folder) ? bundleName : folder + "/" + bundleName;
        // The name comes from a file that a patch may replace: it names a file of that folder, nothing else.
        if (!IsPlainFileName(bundleName) || !ContentPath.IsInsideContentFolder(bundlePath))
        {
            Log.Error("[Init] Failed to read " + LogText.Of(bundleName) + ": the metadata bundle must be a file name inside " + (folder ?? "the streaming assets"));
            return;
        }
        using var stream = await StreamingAssetsReader.ReadRawAsync(bundlePath, null, 3);
        if (stream == null)
        {
            Log.Error("[Init] Failed to read " + LogText.Of(bundleName));
            return;
        }
        var images = new List<(string Name, byte[] Bytes)>();
        try
        {
            using var bundle = new ZipArchive(stream, ZipArchiveMode.Read);
            foreach (var entry in bundle.Entries)
            {
                // Read as the bytes come, not as long as the entry's header claims.
                using var read = entry.Open();
                using var image = new MemoryStream();
                read.CopyTo(image);
                images.Add((entry.FullName, image.ToArray()));
            }
        }
        catch (InvalidDataException e)
        {
            // The metadata only helps the code that follows; a damaged bundle loads none of it and the boot goes on.
            Log.Error("[Init] Failed to read " + LogText.Of(bundleName) + ": it is not a readable bundle (" + LogText.Of(e.Message) + "); no metadata is loaded.");
            return;
        }
        foreach (var (name, image) in images)
        {
            int result = MetadataRegistry.Register(image);
            if (result != MetadataRegistry.Registered)
                Log.Error(string.Format("[Init] failed to load metadata {0}. result: {1}", LogText.Of(name), result));
        }
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':']) < 0;

    private static async Task LoadAssemblies(string list)
    {
        foreach (string name in list.Split('\n'))
            await DllRunner.Instance.LoadAssembly(AssemblyAddress(name));
    }

    private static async Task<SignedAssemblyManifest> LoadAssemblyManifest(Scope scope)
    {
        var manifest = await scope.LoadAssetAsync<TextAsset>(AssemblyManifestAddress);
        try
        {
            var signature = await scope.LoadAssetAsync<TextAsset>(AssemblyManifestSignatureAddress);
            try
            {
                return SignedAssemblyManifest.Verify(manifest.Bytes.ToArray(), signature.Bytes.ToArray(), HotUpdatePublicKey.Span);
            }
            finally
            {
                scope.ReleaseAsset(signature);
            }
        }
        finally
        {
            scope.ReleaseAsset(manifest);
        }
    }
}
