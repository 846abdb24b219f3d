using System.Text.Json;
using Engine.Device;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Small key-value texts kept on the device; on the desktop one JSON file in the persistent folder. Every write
/// goes to the file at once (written beside it, then moved over it), so a crash loses nothing already set. A file
/// that is not a JSON object of texts is set aside as "*.corrupt" with a warning, and the values start empty.
/// Main thread only.
/// </summary>
public static class Preferences
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private static Dictionary<string, string>? _values;
    private static string? _filePath;

    /// <summary>The file; by default "preferences.json" in <see cref="Application.PersistentDataPath"/>. Setting it rereads.</summary>
    public static string FilePath
    {
        get => _filePath ??= Path.Combine(Application.PersistentDataPath, "preferences.json");
        set
        {
            _filePath = value;
            _values = null;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var value) ? value : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Save();
    }

    private static Dictionary<string, string> Values => _values ??= Read();

    private static Dictionary<string, string> Read()
    {
        string path = FilePath;
        if (!File.Exists(path))
            return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new Dictionary<string, string>();
        }
        catch (JsonException e)
        {
            string aside = path + ".corrupt";
            File.Move(path, aside, overwrite: true);
            EngineLog.LogWarning($"The preferences at {path} are not a JSON object of texts ({e.Message}); they were moved to {aside} and start empty.");
            return new Dictionary<string, string>();
        }
    }

    private static void Save()
    {
        string path = FilePath;
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(Values, WriteOptions));
        File.Move(temporary, path, overwrite: true);
    }
}
