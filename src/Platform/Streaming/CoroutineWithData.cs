using System.Collections;
using Engine.Loop;

namespace Platform.Streaming;

/// <summary>
/// Runs a routine on its owner and keeps the last value it yielded. Each value is yielded on as well, so a request
/// or a nested routine is waited for.
/// </summary>
public sealed class CoroutineWithData
{
    private readonly IEnumerator _target;

    public CoroutineWithData(RoutineHost owner, IEnumerator target)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _target = target ?? throw new ArgumentNullException(nameof(target));
        Coroutine = owner.StartRoutine(Run());
    }

    public Routine Coroutine { get; }

    public object? Result { get; private set; }

    private IEnumerator Run()
    {
        while (_target.MoveNext())
        {
            Result = _target.Current;
            yield return Result;
        }
    }
}
