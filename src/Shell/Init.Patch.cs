using System.Reflection;
using Engine.Content;
using Engine.Device;
using Framework.Assemblies;
using Framework.Logging;
using Platform.Api;
using Shell.Localization;

namespace Shell;

public sealed partial class Init
{
    private const string EntryLoaderType = "Modules.Entry.EntryLoader";
    private const string PatchClientMethod = "CheckPatchClient";

    /// <summary>The patch version the patch client reported last; none until then. For the game's code.</summary>
    public static string? PatchVersion { get; private set; }

    /// <summary>
    /// Loads the entry assemblies of "entryDlls.txt" and asks their patch client whether a patch needs a restart; true
    /// shows the restart dialog. False when there is no patch client.
    /// </summary>
    public async Task<bool> CheckPatch()
    {
        await LoadAssemblies(await LoadTextResource("entryDlls.txt"));
        var type = DllRunner.Instance.GetAssemblyType(EntryLoaderType);
        var method = type?.GetMethod(PatchClientMethod, BindingFlags.Public | BindingFlags.Static);
        if (method == null)
            return false;
        bool restart = await RunWithRetry(PatchClientMethod, () => (Task<bool>)method.Invoke(null,
            [new Action<long, float>(OnPatchProgress), new Action(OnShowPatchError), new Action<string>(OnPatchDone)])!);
        if (!restart)
            return false;
        _view?.ShowDialog(LanguageTexts.Text(11), _ => PlatformAPI.RestartApp(), false);
        return true;
    }

    /// <summary>The patch client's progress: the bar and boot text 22 with the bytes done and the total.</summary>
    public void OnPatchProgress(long total, float fraction)
    {
        if (_view == null)
            return;
        _view.Progress = fraction;
        _view.Message = string.Format(LanguageTexts.Text(22), BytesToString((long)(total * fraction)), BytesToString(total));
    }

    /// <summary>The patch client's error: a dialog with boot text 12 that its button closes; the client goes on.</summary>
    public void OnShowPatchError()
    {
        var view = _view;
        view?.ShowDialog(LanguageTexts.Text(12), _ => view.HideDialog(), false);
    }

    public void OnPatchDone(string patchVersion) => PatchVersion = patchVersion;

    /// <summary>
    /// Deletes the patch after a failed start: the patch runtime's folder, "patch" and "StreamingAssets" of the
    /// persistent folder, then the downloaded content, which may be what broke the start.
    /// </summary>
    public static void ClearPatch()
    {
        Log.Info("[Init] Clear patch");
        string root = Application.PersistentDataPath;
        foreach (string folder in new[] { PatchBootstrap.RuntimeFolderName, "patch", "StreamingAssets", ContentCacheFolderName })
        {
            if (!ContentPath.IsInsideContentFolder(folder))
            {
                Log.Error("[Init] failed to delete dir: " + folder + " is not a folder inside the persistent folder");
                continue;
            }
            TryDeleteDir(Path.Combine(root, folder));
        }
    }

    /// <summary>Deletes a folder of the persistent folder with everything in it; a failure is logged, not passed on.</summary>
    public static void TryDeleteDir(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        try
        {
            string root = Path.GetFullPath(Application.PersistentDataPath);
            string full = Path.GetFullPath(dir);
            if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new UnauthorizedAccessException($"{dir} is not inside the persistent folder {root}; only folders there are deleted.");
            if (Directory.Exists(full))
                Directory.Delete(full, recursive: true);
            Log.Info("[Init] deleted: " + dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[Init] failed to delete dir: " + dir, e);
        }
    }

    /// <summary>
    /// Where a patch keeps its copy of a streaming asset: the persistent "StreamingAssets" folder joined with the
    /// relative path; a path that would leave that folder has no patched copy (empty text).
    /// </summary>
    public static string StreamingAssetsFilePathTransformer(string filePath)
    {
        if (!ContentPath.IsInsideContentFolder(filePath))
            return "";
        return Path.Combine(Application.PersistentDataPath, "StreamingAssets", filePath);
    }
}
