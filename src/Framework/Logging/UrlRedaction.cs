using System.Text.RegularExpressions;

namespace Framework.Logging;

/// <summary>
/// Strips the user information, query string and fragment from every URL in a text, so tokens and credentials
/// carried by download URLs never reach a log line or the player's screen. Text without URLs is returned as is.
/// </summary>
public static partial class UrlRedaction
{
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("://", StringComparison.Ordinal))
            return text ?? string.Empty;
        return UrlPattern().Replace(text, static match => RedactUrl(match.Value));
    }

    private static string RedactUrl(string url)
    {
        int schemeEnd = url.IndexOf("://", StringComparison.Ordinal) + 3;
        int authorityEnd = url.IndexOfAny(['/', '?', '#'], schemeEnd);
        if (authorityEnd < 0)
            authorityEnd = url.Length;
        int userInfoEnd = url.LastIndexOf('@', authorityEnd - 1, authorityEnd - schemeEnd);
        int hostStart = userInfoEnd >= 0 ? userInfoEnd + 1 : schemeEnd;
        int pathEnd = url.IndexOfAny(['?', '#'], authorityEnd);
        if (pathEnd < 0)
            pathEnd = url.Length;
        return string.Concat(url.AsSpan(0, schemeEnd), url.AsSpan(hostStart, authorityEnd - hostStart), url.AsSpan(authorityEnd, pathEnd - authorityEnd));
    }

    // A URL ends before trailing sentence punctuation, which stays in the text.
    [GeneratedRegex(@"[A-Za-z][A-Za-z0-9+.\-]*://[^\s""'<>]*[^\s""'<>.,;:!?)\]]")]
    private static partial Regex UrlPattern();
}
