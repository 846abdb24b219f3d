namespace Modules.Entry;

public static class EntryLoader
{
    public static Task<bool> CheckPatchClient(Action<long, float> onProgress, Action onError, Action<string> onDone)
    {
        onProgress(10 * 1024 * 1024, 0.25f);
        onDone("1.0.7");
        return Task.FromResult(true);
    }
}
