using System.Security;
using Engine.Network;

namespace Engine.Content;

/// <summary>
/// Tells the failures that asking again cannot change from those it may: a refused address, an answer such as 404,
/// bytes that break their bounds or miss their hash, a file that is not there, a zip or an assembly that cannot be read,
/// and a signature or manifest that is refused stay as they are; a network error, a time-out and a server error
/// (5xx, 408, 429) may pass.
/// </summary>
public static class PermanentFailure
{
    /// <summary>True when trying again would fail the same way. An error of a kind not named above is taken as passing.</summary>
    public static bool Is(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        for (var current = error; current != null; current = current.InnerException)
        {
            switch (current)
            {
                case RemoteProviderException { WebRequestResult: { } web }:
                    // A success code with a failure means the body broke off on the way.
                    return web.ResponseCode is >= 300 and < 500 and not (408 or 429);
                case RefusedAddressException or InvalidDataException or SecurityException or BadImageFormatException
                    or FileNotFoundException or DirectoryNotFoundException:
                    return true;
                case OperationCanceledException or TimeoutException or HttpRequestException or IOException:
                    return false;
            }
        }
        return false;
    }
}
