namespace Platform.Config;

public sealed class BuglySettings
{
    // The crash-report service's severity scale; 5 is its error level.
    public const int LogError = 5;

    public string appId = "";
    public bool debugMode;
    public int autoReportLog = LogError;
}
