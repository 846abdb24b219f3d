using System.Net;

namespace Engine.Network;

/// <summary>
/// Which addresses the program fetches content and answers from: https anywhere, plain http only to this machine
/// (a loopback address or "localhost"), where nothing on the way can read or change the bytes.
/// </summary>
public static class RemoteAddress
{
    /// <summary>True for an absolute https address, or an http one whose host is a loopback host.</summary>
    public static bool IsAllowed(string? url) => TryParse(url, out var uri) && IsAllowed(uri);

    public static bool IsAllowed(Uri uri)
    {
        if (!uri.IsAbsoluteUri)
            return false;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri);
    }

    /// <summary>
    /// True for an address that may serve as a base of other addresses: allowed by <see cref="IsAllowed(string)"/>
    /// and without user information, which would travel with every request made below it.
    /// </summary>
    public static bool IsAllowedBase(string? url) => TryParse(url, out var uri) && IsAllowedBase(uri);

    /// <summary>As <see cref="IsAllowedBase(string)"/> for a parsed address.</summary>
    public static bool IsAllowedBase(Uri uri) => IsAllowed(uri) && uri.UserInfo.Length == 0;

    /// <summary>Throws a <see cref="RefusedAddressException"/> for an address that <see cref="IsAllowed(string)"/> refuses.</summary>
    public static void EnsureAllowed(string url)
    {
        if (!IsAllowed(url))
            throw new RefusedAddressException(
                $"Refused to fetch {WithoutCredentials(url)}: content is fetched over https, or over http from this machine only.");
    }

    private static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        return !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out uri!);
    }

    private static bool IsLoopbackHost(Uri uri)
    {
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>The address without its user information, query and fragment, which may carry credentials; for messages.</summary>
    public static string WithoutCredentials(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
            ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : "'" + url + "', which is not an absolute address,";
}
