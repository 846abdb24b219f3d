using System.Runtime.ExceptionServices;
using System.Text.RegularExpressions;
using Engine.Content;

namespace Framework.Logging;

/// <summary>
/// Strips the user information, query string, fragment and path parameters from every URL in a text, scheme-relative
/// ones ("//host/...") included, so tokens and credentials carried by download URLs never reach a log line or the
/// player's screen; a URL carried inside a path, as it stands or percent-encoded, is stripped the same way. Text
/// without URLs is returned as is.
/// </summary>
public static partial class UrlRedaction
{
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("//", StringComparison.Ordinal))
            return text ?? string.Empty;
        return UrlPattern().Replace(text, static match => RedactUrl(match.Value));
    }

    /// <summary>True when a message of <paramref name="error"/>, of its inner errors or of a web answer it carries holds a URL to strip.</summary>
    public static bool NeedsRedaction(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (Changes(error.Message) || error is RemoteProviderException { WebRequestResult: { } web } && (Changes(web.Url) || Changes(web.Error)))
            return true;
        if (error is AggregateException aggregate)
            return aggregate.InnerExceptions.Any(NeedsRedaction);
        return error.InnerException is { } inner && NeedsRedaction(inner);
    }

    /// <summary>
    /// <paramref name="error"/> itself when <see cref="NeedsRedaction"/> finds nothing; otherwise a copy with the
    /// stripped texts, of the same type where one can be made (else <see cref="Exception"/>), with the original stack
    /// trace and stripped inner errors, so a caller that logs it leaks nothing.
    /// </summary>
    public static Exception Redact(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!NeedsRedaction(error))
            return error;
        var inner = error.InnerException is { } cause ? Redact(cause) : null;
        string message = Redact(error.Message);
        Exception copy = error switch
        {
            RemoteProviderException remote => new RemoteProviderException(message,
                remote.WebRequestResult is { } web ? web with { Url = Redact(web.Url), Error = Redact(web.Error) } : null, inner),
            // Its message repeats those of its inner errors, which speak for themselves.
            AggregateException aggregate => new AggregateException(aggregate.InnerExceptions.Select(Redact)),
            ArgumentException argument => new ArgumentException(Redact(MessageWithoutParameter(argument)), argument.ParamName, inner),
            OperationCanceledException cancelled => new OperationCanceledException(message, inner, cancelled.CancellationToken),
            _ => SameType(error, message, inner),
        };
        if (error.StackTrace is { } stackTrace)
            ExceptionDispatchInfo.SetRemoteStackTrace(copy, stackTrace);
        return copy;
    }

    private static bool Changes(string? text) => !string.IsNullOrEmpty(text) && Redact(text) != text;

    private static string MessageWithoutParameter(ArgumentException argument)
    {
        string message = argument.Message;
        string suffix = $" (Parameter '{argument.ParamName}')";
        return argument.ParamName != null && message.EndsWith(suffix, StringComparison.Ordinal) ? message[..^suffix.Length] : message;
    }

    // A type without a (message, inner error) constructor, or whose constructor refuses them, gives a plain Exception.
    private static Exception SameType(Exception error, string message, Exception? inner)
    {
        var constructor = error.GetType().GetConstructor([typeof(string), typeof(Exception)]);
        if (constructor == null)
            return new Exception(message, inner);
        try
        {
            return (Exception)constructor.Invoke([message, inner]);
        }
        catch (System.Reflection.TargetInvocationException)
        {
            return new Exception(message, inner);
        }
    }

    private static string RedactUrl(string url)
    {
        int start = url.IndexOf("//", StringComparison.Ordinal) + 2;
        int authorityEnd = EndOf(url, start, "/?#");
        int userInfoEnd = authorityEnd > start ? url.LastIndexOf('@', authorityEnd - 1, authorityEnd - start) : -1;
        if (userInfoEnd < 0 && PasswordRunsOn(url, start, authorityEnd, out int at))
        {
            userInfoEnd = at;
            authorityEnd = EndOf(url, at + 1, "/?#");
        }
        int hostStart = userInfoEnd >= 0 ? userInfoEnd + 1 : start;
        int pathEnd = EndOf(url, authorityEnd, "?#");
        return string.Concat(url.AsSpan(0, start), url.AsSpan(hostStart, authorityEnd - hostStart), RedactPath(url[authorityEnd..pathEnd]));
    }

    // "user:pa/ss@host": a password may hold an unencoded '/', '?' or '#', which ends the authority before its '@'.
    // Digits after the colon of a name that looks like a host are its port, as in "cdn.example:8443/users/@me".
    private static bool PasswordRunsOn(string url, int start, int authorityEnd, out int at)
    {
        at = -1;
        int colon = url.IndexOf(':', start, authorityEnd - start);
        if (colon <= start)
            return false;
        var name = url.AsSpan(start, colon - start);
        if (name.IndexOfAny('[', ']') >= 0)
            return false;
        var afterColon = url.AsSpan(colon + 1, authorityEnd - colon - 1);
        bool isPort = !afterColon.IsEmpty && !afterColon.ContainsAnyExcept("0123456789")
            && (name.Contains('.') || name.Equals("localhost", StringComparison.OrdinalIgnoreCase));
        if (isPort)
            return false;
        at = url.IndexOf('@', authorityEnd);
        return at >= 0;
    }

    private static string RedactPath(string path)
    {
        var nested = UrlPattern().Match(path);
        if (nested.Success)
            return RedactSegments(path[..nested.Index]) + RedactUrl(nested.Value) + path[(nested.Index + nested.Length)..];
        return RedactSegments(path);
    }

    // Path parameters (";jsessionid=...") go; a segment that decodes to a URL is redacted and encoded again.
    private static string RedactSegments(string path)
    {
        if (path.AsSpan().IndexOfAny(';', '%') < 0)
            return path;
        var segments = path.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            string segment = segments[i];
            int parameters = segment.IndexOf(';');
            if (parameters >= 0)
                segment = segment[..parameters];
            segments[i] = RedactEncoded(segment);
        }
        return string.Join('/', segments);
    }

    // Each decoding shortens the text, so nested encodings end.
    private static string RedactEncoded(string segment)
    {
        if (!segment.Contains('%'))
            return segment;
        string decoded = Uri.UnescapeDataString(segment);
        if (decoded == segment)
            return segment;
        string redacted = decoded.Contains("//", StringComparison.Ordinal) ? Redact(decoded) : RedactEncoded(decoded);
        return redacted == decoded ? segment : Uri.EscapeDataString(redacted);
    }

    private static int EndOf(string url, int from, string stops)
    {
        int end = url.AsSpan(from).IndexOfAny(stops);
        return end < 0 ? url.Length : from + end;
    }

    // A URL has a scheme, or starts with "//" after a space, a quote, a bracket or '='; it ends before trailing
    // sentence punctuation, which stays in the text.
    [GeneratedRegex(@"(?:[A-Za-z][A-Za-z0-9+.\-]*://|(?<![^\s""'(\[<=])//(?=[^\s""'<>/]))[^\s""'<>]*[^\s""'<>.,;:!?)\]]")]
    private static partial Regex UrlPattern();
}
