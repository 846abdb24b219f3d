using System.Reflection;
using Engine.Loop;

namespace Engine.Device;

/// <summary>
/// Facts of the running application: its platform, its folders and its version. Each reads from the machine on
/// first use and may be set, so tests and platform glue can stand in for a phone or a web player.
/// </summary>
public static class Application
{
    private const string FolderName = "WaveSurvival";

    private static RuntimePlatform? _platform;
    private static string? _streamingAssetsPath;
    private static string? _persistentDataPath;
    private static string? _version;

    public static RuntimePlatform Platform
    {
        get => _platform ??= Detect();
        set => _platform = value;
    }

    /// <summary>The folder of the files shipped unchanged with the program; on the desktop "StreamingAssets" beside it.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streamingAssetsPath = value;
    }

    /// <summary>A per-user folder that survives restarts; made when first asked for on the desktop.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    /// <summary>The version of the program, as its entry assembly states it.</summary>
    public static string Version
    {
        get => _version ??= EntryVersion();
        set => _version = value;
    }

    /// <summary>Real seconds since start-up, read from the main loop's clock.</summary>
    public static float RealtimeSinceStartup => (float)MainLoop.Current.Realtime.TotalSeconds;

    /// <summary>Forgets every value that was set, so each is read from the machine again.</summary>
    public static void Reset()
    {
        _platform = null;
        _streamingAssetsPath = null;
        _persistentDataPath = null;
        _version = null;
    }

    private static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsWindows())
            return RuntimePlatform.WindowsPlayer;
        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }

    private static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // A machine without a home folder still gets a folder of its own rather than the working directory.
        if (string.IsNullOrEmpty(root))
            root = Path.GetTempPath();
        return Path.Combine(root, FolderName);
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        string? informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int metadata = informational.IndexOf('+', StringComparison.Ordinal);
            return metadata < 0 ? informational : informational[..metadata];
        }
        return assembly?.GetName().Version?.ToString() ?? "0.0.0";
    }
}
