using System.Collections;

namespace Engine.Loop;

/// <summary>
/// A frame-stepped routine: each frame it runs to its next yield. Yielding another enumerator runs that one to
/// its end first; any other yielded value waits one frame.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(RoutineHost host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    public RoutineHost Host { get; }

    public bool IsRunning { get; private set; } = true;

    internal void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Runs to the next yield; false when the routine has ended or failed.</summary>
    internal bool Advance()
    {
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                bool moved = top.MoveNext();
                // The step may have stopped this routine, for instance by destroying its own host.
                if (!IsRunning)
                    return false;
                if (!moved)
                {
                    _stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                return true;
            }
        }
        catch (Exception e)
        {
            Diagnostics.EngineLog.LogException(e);
        }
        return false;
    }
}
