using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Device;
using Engine.Storage;

namespace Platform.Config;

/// <summary>
/// The application's production settings, read once at boot from the enciphered configuration file (see
/// <see cref="Load"/>); a fixed set of them may then be overridden by the channel properties. JSON member names are
/// the field names; enumerations travel as numbers.
/// </summary>
public sealed partial class GlobalConfig
{
    public const string DefaultLocal = "chs";
    public const string ConfigName = "globalConfig";
    public const string RemoteCatalogUrlOverrideKey = "RemoteCatalogUrlOverride";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    // The file is outside input: a misspelt key would leave its field at the default without a word, and a key
    // given twice would keep whichever came last.
    private static readonly JsonSerializerOptions ReadOptions = new(JsonOptions)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
    };
    private static readonly Lazy<byte[]> Key = new(() => ByteArrayLeftPad(Encoding.UTF8.GetBytes(CipherPhrases.Key), 0, 32));
    private static readonly Lazy<byte[]> Vector = new(() => ByteArrayLeftPad(Encoding.UTF8.GetBytes(CipherPhrases.Vector), 0, 16));

    private static GlobalConfig? _production;

    public List<ServerItem> servers = new();
    public string remoteCatalogUrl = "";
    public ServerMode server;
    public int channel;
    public List<string> preDownloadResLabels = new();
    public bool bindU8Account;
    public bool enableGM;
    public BuglySettings buglySettings = new();
    public string getServerUrl = "";
    public string getRemoteCatalogUrl = "";
    public string doraqAppId = "";
    public string remoteCatalogName = "";
    public MinigameType minigameType;
    public bool disableShushu;
    public bool dynamicFont;
    public string disableScreenSpaceCameraModels = "";
    public string disableScreenSpaceSystemPrefix = "";
    public bool bypassAd;
    public bool microClient;
    public bool useLocalCatalog;
    public string language = "";
    public bool multiLanguage;

    /// <summary>The loaded instance, or none before the first successful load.</summary>
    public static GlobalConfig? Production => _production;

    /// <summary>One-shot override of the catalog base address, for the current run only.</summary>
    public static string? RemoteCatalogUrlOverrideOnce { get; set; }

    /// <summary>The persistent override of the catalog base address; empty when none is stored.</summary>
    public static string RemoteCatalogUrlOverride
    {
        get => Preferences.GetString(RemoteCatalogUrlOverrideKey, "");
        set => Preferences.SetString(RemoteCatalogUrlOverrideKey, value ?? "");
    }

    /// <summary>The first non-empty of the stored override, the one-shot override and the configured address, then "/" and the platform folder.</summary>
    public static string RemoteCatalogUrl
    {
        get
        {
            string url = FirstNonEmpty(RemoteCatalogUrlOverride, RemoteCatalogUrlOverrideOnce, _production?.remoteCatalogUrl);
            return url + "/" + GetPlatformName(_production, Application.Platform);
        }
    }

    public static byte[] KeyBytes => Key.Value;

    public static byte[] VectorBytes => Vector.Value;

    [JsonIgnore]
    public string Name { get; set; } = ConfigName;

    [JsonIgnore]
    public bool isMiniGame => minigameType != MinigameType.None;

    [JsonIgnore]
    public bool isWebGL => false;

    [JsonIgnore]
    public bool NeedDownloadBundles => !useLocalCatalog && minigameType == MinigameType.None && !microClient;

    public bool IsRealUser() => !enableGM && server == ServerMode.Release;

    public override string ToString() => JsonSerializer.Serialize(this, JsonOptions);

    public static string GetPlatformName(GlobalConfig? config, RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => (config?.minigameType ?? MinigameType.None) switch
        {
            MinigameType.Wechat => "WebGL",
            MinigameType.ByteDance => "WebGLByteDance",
            MinigameType.H5 => "H5",
            _ => platform.ToString(),
        },
        _ => platform.ToString(),
    };

    /// <summary>A new AES cipher in CBC mode with PKCS#7 padding over the build's key and vector; the caller disposes it.</summary>
    public static SymmetricAlgorithm GetAlgorithm()
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = KeyBytes;
        aes.IV = VectorBytes;
        return aes;
    }

    /// <summary>len bytes of padValue with the input's first bytes written over the start; a longer input is cut.</summary>
    public static byte[] ByteArrayLeftPad(byte[] input, byte padValue, int len)
    {
        var result = new byte[len];
        Array.Fill(result, padValue);
        Array.Copy(input, result, Math.Min(len, input.Length));
        return result;
    }

    /// <summary>Forgets the loaded instance and any read in progress; every run starts unloaded.</summary>
    public static void UnloadAll()
    {
        _production = null;
        _waiting = null;
    }

    // Names the key and, when it differs from a known key only in case, that key.
    private static string UnknownKeyMessage(string? path)
    {
        string key = path == null ? "?" : path[(path.LastIndexOf('.') + 1)..];
        string[] known = [.. new[] { typeof(GlobalConfig), typeof(ServerItem), typeof(BuglySettings) }
            .SelectMany(type => type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            .Select(field => field.Name)];
        string? near = Array.Find(known, name => string.Equals(name, key, StringComparison.OrdinalIgnoreCase));
        string instead = near != null ? $"give '{near}', spelt as the configuration spells it" : "give only the configuration's own keys, spelt as it spells them";
        return $"The global configuration has the unknown key '{key}' at {path}; {instead}.";
    }

    private static string FirstNonEmpty(params string?[] candidates)
    {
        foreach (var candidate in candidates)
        {
            if (!string.IsNullOrEmpty(candidate))
                return candidate;
        }
        return "";
    }

    // A number outside the enumeration is refused, as a name that is not one would be: it names no flavour.
    private static GlobalConfig Parse(string json)
    {
        GlobalConfig config;
        try
        {
            config = JsonSerializer.Deserialize<GlobalConfig>(json, ReadOptions)
                ?? throw new JsonException("The global configuration is JSON null; it must be an object.");
        }
        catch (JsonException e) when (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            throw new JsonException(UnknownKeyMessage(e.Path), e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        if (!Enum.IsDefined(config.minigameType))
            throw new JsonException($"The global configuration's minigameType {(int)config.minigameType} is not one of 0 to 3.");
        return config;
    }
}
