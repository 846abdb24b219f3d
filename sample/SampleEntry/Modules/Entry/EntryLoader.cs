namespace Modules.Entry;

/// <summary>
/// The outside game's first assembly, loaded before the game itself so that its patch client can decide whether the
/// application must restart. The sample ships no application patches.
/// </summary>
public static class EntryLoader
{
    /// <summary>
    /// Checks for an application patch, reporting through the three callbacks; answers whether the application must
    /// restart to apply one. The sample has none, so it reports nothing and answers false.
    /// </summary>
    public static Task<bool> CheckPatchClient(Action<long, float> onProgress, Action onError, Action<string> onDone)
    {
        ArgumentNullException.ThrowIfNull(onProgress);
        ArgumentNullException.ThrowIfNull(onError);
        ArgumentNullException.ThrowIfNull(onDone);
        return Task.FromResult(false);
    }
}
