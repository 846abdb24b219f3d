/*
 * Counts load starts and stops, and answers a retry question with an unfinished task source, so
 * that a load awaiting it stays suspended until the test completes that source.
 */
using Framework.Assets;

namespace Framework.Tests.Support;

/// <summary>Records the retry passes and questions; the test answers each question through <see cref="Pending"/>.</summary>
internal sealed class AnsweringCallback : ILoadAssetsLoadCallback
{
    public List<string> Questions { get; } = new();

    public List<TaskCompletionSource<bool>> Pending { get; } = new();

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public void OnAssetLoadStart() => Starts++;

    public void OnAssetLoadStop() => Stops++;

    public TaskCompletionSource<bool> NeedRetryLoad(string address)
    {
        // Both lists grow together, so the question at index i is answered through Pending at
        // index i.
        Questions.Add(address);
        var answer = new TaskCompletionSource<bool>();
        Pending.Add(answer);
        return answer;
    }
}
