using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Network;
using Framework.Logging;

namespace Platform.Streaming;

/// <summary>
/// Reads the files shipped as streaming assets, optionally deciphering while the caller reads. On Android and in a
/// web player a file under the streaming-assets folder is fetched with a request; any other path is opened as a
/// file. The caller owns and disposes what it gets; none means the read failed and was logged. Main thread only.
/// </summary>
public static class StreamingAssetsReader
{
    /// <summary>Raised with (path, error text) when a request read fails.</summary>
    public static Action<string, string>? LoadErrorEvent;

    /// <summary>Seconds each request may take, the blocking read's included.</summary>
    public static int WebRequestTimeout = 10;

    /// <summary>Maps a relative path to a full one, so a patched copy can stand in for the shipped file.</summary>
    public static Func<string, string>? FilePathTransformer;

    public static TextReader? Read(string filePath, SymmetricAlgorithm? crypto) => ToReader(ReadRaw(filePath, crypto));

    // A blocking read with no time-out would hold the main thread for as long as the request hangs.
    public static Stream? ReadRaw(string filePath, SymmetricAlgorithm? decrypt)
    {
        string path = ResolvePath(filePath);
        if (!UsesRequest(path))
            return OpenFile(path, decrypt);
        using var request = WebRequest.Get(path, WebRequestTimeout);
        request.Wait();
        return ToStream(request, path, decrypt);
    }

    public static IEnumerator ReadCo(RoutineHost host, string filePath, SymmetricAlgorithm? crypto)
    {
        var read = new CoroutineWithData(host, ReadRawCo(filePath, crypto, 3));
        while (read.Coroutine.IsRunning)
            yield return null;
        yield return ToReader(read.Result as Stream);
    }

    public static IEnumerator ReadRawCo(string filePath, SymmetricAlgorithm? decrypt, int maxRetryCount)
    {
        string path = ResolvePath(filePath);
        if (!UsesRequest(path))
        {
            yield return OpenFile(path, decrypt);
            yield break;
        }
        string error = "";
        for (long tries = TryCount(maxRetryCount); tries > 0; tries--)
        {
            using var request = WebRequest.Get(path, WebRequestTimeout);
            yield return request;
            if (request.Error == null)
            {
                yield return ToStream(request, path, decrypt);
                yield break;
            }
            error = ErrorText(request);
        }
        Fail("failed to ReadRawCo " + Redact(path) + ". err: " + error, path, error);
        yield return null;
    }

    /// <summary>The text read of <see cref="ReadRawAsync"/>; the second argument has no effect.</summary>
    public static async Task<TextReader?> ReadAsync(string filePath, bool mjReName, SymmetricAlgorithm? crypto)
    {
        EngineLog.Log("ReadAsync  " + Redact(filePath));
        return ToReader(await ReadRawAsync(filePath, crypto, 3));
    }

    public static async Task<Stream?> ReadRawAsync(string filePath, SymmetricAlgorithm? decrypt, int maxRetryCount)
    {
        string path = ResolvePath(filePath);
        if (!UsesRequest(path))
            return OpenFile(path, decrypt);
        string error = "";
        for (long tries = TryCount(maxRetryCount); tries > 0; tries--)
        {
            using var request = WebRequest.Get(path, WebRequestTimeout);
            await request.SendAsync();
            if (request.Error == null)
                return ToStream(request, path, decrypt);
            error = ErrorText(request);
        }
        Fail("failed to ReadRawAsync: " + Redact(path) + ", err: " + error, path, error);
        return null;
    }

    /// <summary>Forgets the subscriber of <see cref="LoadErrorEvent"/>; runs at application start.</summary>
    public static void Unload() => LoadErrorEvent = null;

    internal static long TryCount(int maxRetryCount) => Math.Max(maxRetryCount + 1L, 1L);

    internal static string ResolvePath(string filePath)
    {
        string? transformed = FilePathTransformer?.Invoke(filePath);
        if (!string.IsNullOrEmpty(transformed) && File.Exists(transformed))
            return transformed;
        return Application.StreamingAssetsPath + "/" + filePath;
    }

    private static bool UsesRequest(string path) =>
        path.StartsWith(Application.StreamingAssetsPath, StringComparison.Ordinal)
        && Application.Platform is RuntimePlatform.Android or RuntimePlatform.WebGLPlayer;

    private static string ErrorText(WebRequest request) => $"{request.Error}({request.ResponseCode})";

    private static Stream? ToStream(WebRequest request, string path, SymmetricAlgorithm? decrypt)
    {
        string error;
        if (request.Error == null && request.Data is { Length: > 0 } data)
        {
            Stream stream = new MemoryStream(data.ToArray(), writable: false);
            return decrypt == null ? stream : new CryptoStream(stream, decrypt.CreateDecryptor(), CryptoStreamMode.Read);
        }
        if (request.Error == null)
        {
            EngineLog.LogWarning("内容为空. 文件路径:" + Redact(path));
            error = "null data";
        }
        else
        {
            EngineLog.LogError("读取错误. 文件路径:" + Redact(path) + ", 错误: " + request.Error);
            error = ErrorText(request);
        }
        LoadErrorEvent?.Invoke(path, error);
        return null;
    }

    private static Stream? OpenFile(string path, SymmetricAlgorithm? decrypt)
    {
        try
        {
            Stream stream = File.OpenRead(path);
            return decrypt == null ? stream : new CryptoStream(stream, decrypt.CreateDecryptor(), CryptoStreamMode.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError(string.Format("读取错误. 文件路径:{0}, 错误: {1}", path, e.Message));
            return null;
        }
    }

    private static TextReader? ToReader(Stream? stream) => stream == null ? null : new StreamReader(stream, Encoding.UTF8);

    private static void Fail(string line, string path, string error)
    {
        EngineLog.LogError(line);
        LoadErrorEvent?.Invoke(path, error);
    }

    private static string Redact(string path) => UrlRedaction.Redact(path);
}
