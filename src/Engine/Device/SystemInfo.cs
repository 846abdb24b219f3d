using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Device;

/// <summary>
/// Facts about the device. The desktop answers what the operating system tells; the graphics facts stay unknown
/// until a window backend sets them. Every value may be set, so tests can stand in for a phone.
/// </summary>
public static class SystemInfo
{
    private const string DeviceIdFileName = "device-id";
    private static string? _deviceUniqueIdentifier;

    public static string DeviceModel { get; set; } = RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription;

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public static string DeviceName { get; set; } = Environment.MachineName;

    public static DeviceType DeviceType { get; set; } = DeviceType.Desktop;

    public static int GraphicsDeviceID { get; set; }

    public static string GraphicsDeviceName { get; set; } = "Unknown";

    public static string GraphicsDeviceVendor { get; set; } = "Unknown";

    public static string GraphicsDeviceVersion { get; set; } = "Unknown";

    public static int GraphicsDeviceVendorID { get; set; }

    /// <summary>Megabytes; 0 while unknown.</summary>
    public static int GraphicsMemorySize { get; set; }

    /// <summary>Megabytes of memory the process may use.</summary>
    public static int SystemMemorySize { get; set; } = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string EngineVersion { get; } = typeof(SystemInfo).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    /// <summary>
    /// An id of this installation: made at random on first use and kept in the persistent folder, so it names no
    /// hardware and stays the same across runs. When the folder cannot be written the id lasts for the run.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= LoadOrCreateDeviceId();
        set => _deviceUniqueIdentifier = value;
    }

    private static string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(Application.PersistentDataPath, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0)
                    return stored;
            }
            string id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Application.PersistentDataPath);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The device id could not be kept in {path}: {e.Message}; an id for this run is used.");
            return Guid.NewGuid().ToString("N");
        }
    }
}
