using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;
using Platform.Streaming;

namespace Platform.Config;

public sealed partial class GlobalConfig
{
    // Callers of a load whose streaming read is still running; a second load joins it rather than starting a
    // second read whose instance would replace the one the first callers were given.
    private static List<Action<bool>?>? _waiting;

    /// <summary>
    /// Loads the configuration once: from the shipped resource "globalConfig" when present (a resource that will not
    /// decipher or parse throws to the caller), else from the streaming asset "globalConfig.txt" over later frames.
    /// The callback gets true once an instance is loaded and false when the streaming read or its text fails.
    /// </summary>
    public static void Load(Action<bool>? callback)
    {
        if (_production != null)
        {
            callback?.Invoke(true);
            return;
        }
        if (_waiting != null)
        {
            _waiting.Add(callback);
            return;
        }
        var resource = ShippedResources.LoadText(ConfigName);
        if (resource != null)
        {
            try
            {
                using var algorithm = GetAlgorithm();
                using var stream = new CryptoStream(new MemoryStream(resource.Bytes.ToArray()), algorithm.CreateDecryptor(), CryptoStreamMode.Read);
                using var reader = new StreamReader(stream, Encoding.UTF8);
                var config = Parse(reader.ReadToEnd());
                _production = config;
            }
            finally
            {
                resource.Destroy();
            }
            callback?.Invoke(true);
            return;
        }
        _waiting = new List<Action<bool>?> { callback };
        var host = new ViewObject("LoadCo");
        var runner = host.AddComponent<CoroutineRunner>();
        var cipher = GetAlgorithm();
        runner.Work = StreamingAssetsReader.ReadCo(runner, ConfigName + ".txt", cipher);
        runner.Done = value => CompleteStreamingLoad(host, cipher, value);
        runner.Run();
    }

    private static void CompleteStreamingLoad(ViewObject host, SymmetricAlgorithm cipher, object? value)
    {
        host.Destroy();
        var config = ReadStreamed(value as TextReader);
        cipher.Dispose();
        var waiting = _waiting;
        _waiting = null;
        if (config != null)
            _production = config;
        if (waiting == null)
            return;
        foreach (var callback in waiting)
            callback?.Invoke(config != null);
    }

    // The load goes on to fail, so the boot's retry can run; the file and the build's phrases may not match.
    private static GlobalConfig? ReadStreamed(TextReader? reader)
    {
        if (reader == null)
            return null;
        try
        {
            return Parse(reader.ReadToEnd());
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or DecoderFallbackException)
        {
            EngineLog.LogError($"{ConfigName}.txt could not be deciphered or read as JSON ({e.Message}); the configuration is not loaded.");
            return null;
        }
        finally
        {
            reader.Dispose();
        }
    }
}
