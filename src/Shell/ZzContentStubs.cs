namespace Shell;
public sealed partial class Init
{
    public static Func<string, string>? GetChannelPropertyDelegate;
    public static void ReportDownloadError(string a, string r) { }
}
