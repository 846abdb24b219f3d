using System.Collections;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>
/// A component that runs frame-stepped routines on <see cref="MainLoop.Current"/>. A routine runs to its first
/// yield inside <see cref="StartRoutine"/>, then once per frame; all of them stop when the host is destroyed.
/// </summary>
public class RoutineHost : ViewComponent
{
    private readonly List<Routine> _routines = new();

    public int RunningCount => _routines.Count;

    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed)
            throw new InvalidOperationException($"{GetType().Name} is destroyed; start routines on a live host.");
        var routine = new Routine(this, body);
        _routines.Add(routine);
        if (routine.Advance())
            MainLoop.Current.Track(routine);
        else
            Finish(routine);
        return routine;
    }

    /// <summary>Stops a routine of this host; a finished routine or one of another host is left alone.</summary>
    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Host == this && routine.IsRunning)
            Finish(routine);
    }

    public void StopAllRoutines()
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            _routines[i].Stop();
        _routines.Clear();
    }

    internal void Finish(Routine routine)
    {
        routine.Stop();
        _routines.Remove(routine);
    }

    protected override void OnDestroy() => StopAllRoutines();
}
