/*
 * The content-update side of Init: its tasks are already completed when returned, so awaiting them
 * continues synchronously, and its error hooks discard their arguments.
 */
namespace Shell;
public sealed partial class Init
{
    public static Func<string, string>? GetChannelPropertyDelegate;
    public static void ReportDownloadError(string a, string r) { }
    public static void OnLoadResErrorEvent(string a, string r) { }
    public Task GetRemoteCatalogUrl() => Task.CompletedTask;
    public Task EnsureLocalBundleList() => Task.CompletedTask;
    public Task UpdateContent() => Task.CompletedTask;
}
