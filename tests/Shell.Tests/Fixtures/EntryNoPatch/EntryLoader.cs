namespace Modules.Entry;

public static class EntryLoader
{
    public static int Calls { get; set; }

    public static Task<bool> CheckPatchClient(Action<long, float> onProgress, Action onError, Action<string> onDone)
    {
        Calls++;
        return Task.FromResult(false);
    }
}
