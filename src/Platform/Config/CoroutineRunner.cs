using System.Collections;
using Engine.Loop;
using Platform.Streaming;

namespace Platform.Config;

/// <summary>
/// Runs one frame-stepped routine on a temporary object: from the frame after <see cref="Run"/> it runs
/// <see cref="Work"/> to its end, then calls <see cref="Done"/> with the last value Work yielded (none if it
/// yielded nothing).
/// </summary>
public sealed class CoroutineRunner : RoutineHost
{
    public IEnumerator? Work { get; set; }

    public Action<object?>? Done { get; set; }

    public void Run() => StartRoutine(RunWork());

    private IEnumerator RunWork()
    {
        yield return null;
        object? last = null;
        if (Work != null)
        {
            var work = new CoroutineWithData(this, Work);
            while (work.Coroutine.IsRunning)
                yield return null;
            last = work.Result;
        }
        Done?.Invoke(last);
    }
}
