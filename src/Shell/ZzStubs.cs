/*
 * Gives the boot component its step log and loading view; the log is static and shared by all Init
 * instances, while each instance holds its own view.
 */
using Engine.Scene;
using Framework.Assets;
namespace Shell;
public sealed partial class Init : ViewComponent
{
    public static class InitSteps { public const string DllLoading = "8.代码加载中"; public const string DllLoaded = "9.代码加载完成"; public const string GameEntryLoading = "10.游戏入口加载中"; public const string GameEntryLoaded = "17.游戏入口已加载"; }
    public static List<(string, bool, string)> Reports = new();
    /// <summary>
    /// Appends in call order, so Reports reads as the boot's history.
    /// </summary>
    public static void ReportStep(string steps, bool success, string reason) => Reports.Add((steps, success, reason));
    public static async Task<T> RunWithRetry<T>(string name, Func<Task<T>> action) => await action();
    public static string BytesToString(long b) => b.ToString();
    internal LoadingView? _view;
    /// <summary>
    /// Creates the view on the first call; later calls keep it, with its message and dialogs.
    /// </summary>
    public void EnsureLoadingView() { _view ??= new LoadingView(); }
    public void Report(float v) { }
    public static Scope? ApplicationScope { get; set; }
    public static Func<string, string>? GetChannelPropertyDelegate;
    public static void ReportDownloadError(string a, string r) { }
}
public sealed class LoadingView { public string Message = ""; public float Progress; public List<string> Dialogs = new(); public void ShowDialog(string c, Action<bool>? cb, bool showCancel) => Dialogs.Add(c); public void HideDialog() {} public void SetupTexts() {} }
/// <summary>
/// Id 22 gives a composite format with two slots; another id gives its digits, so 7 gives "7".
/// </summary>
public static class LanguageTexts { public static string Text(int id) => id == 22 ? "{0}/{1}" : id.ToString(); }
