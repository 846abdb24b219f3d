using System.Security;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Network;
using Framework.Logging;

namespace Shell;

public sealed partial class Init
{
    /// <summary>How every line that tells a failed boot begins.</summary>
    public const string BootFailedStart = "The boot failed: ";

    /// <summary>The console line of a configuration that failed to load three times in a row.</summary>
    public const string GlobalConfigFailureLine =
        BootFailedStart + "the global configuration (the resource globalConfig, or globalConfig.txt in the streaming assets) "
        + "did not load three times in a row. Rebuild the program with the phrases it was enciphered with, then tap the loading window to try again.";

    /// <summary>The error that ended this boot, told once on the loading view and in the log; none while the boot goes on.</summary>
    public Exception? BootFailure { get; private set; }

    /// <summary>
    /// The one line a user reads about a failed boot: what failed, named by its file or address (without query or user
    /// information), and what to do about it.
    /// </summary>
    public static string BootFailureLine(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var cause = Told(error);
        string reason = LogText.Of(UrlRedaction.Redact(cause.Message)).TrimEnd('.');
        return BootFailedStart + reason + ". " + AdviceFor(error, cause);
    }

    // The error whose words the line uses: the error itself, unless it only carries another (a call through reflection,
    // or the catalog check's report line, whose inner error names the address).
    private static Exception Told(Exception error)
    {
        var told = error;
        while (told.InnerException is { } inner
            && (told is System.Reflection.TargetInvocationException or AggregateException || told.Message.StartsWith(CatalogCheckFailed, StringComparison.Ordinal)))
            told = inner;
        return told;
    }

    // What to do, by the first error of a known kind from the one told inwards.
    private static string AdviceFor(Exception error, Exception told)
    {
        for (var cause = told; cause != null; cause = cause.InnerException)
        {
            string? advice = cause switch
            {
                RefusedAddressException => "Give https addresses, or http ones of this machine, in the configuration, then start the program again.",
                SecurityException => "Serve code signed with this build's key and not older than the code this install ran, then start the program again.",
                InvalidDataException => "Serve this build's content again (or build the program again, for a file it ships), then tap the loading window to restart.",
                FileNotFoundException or DirectoryNotFoundException => "Build the program again so that it ships its content, then start it again.",
                RemoteProviderException when PermanentFailure.Is(error) => "Serve this build's content at that address, then tap the loading window to restart.",
                RemoteProviderException => "Check the network and the content server, then tap the loading window to restart.",
                _ => null,
            };
            if (advice != null)
                return advice;
        }
        return "Tap the loading window to restart; the log holds the details.";
    }
}
