using System.Collections;
using Engine.Animation;
using Engine.Device;
using Engine.Loop;
using Engine.Scene;
using Framework.Logging;

namespace Shell;

/// <summary>
/// The boot object: a scene component that brings the game up and stays for the whole run. Its members live in
/// topic files: the step table, retries and reports; the loading window and fake progress; the ping display. Main
/// thread only.
/// </summary>
public sealed partial class Init : ViewBehaviour
{
    private readonly Dictionary<string, List<Routine>> _namedRoutines = new(StringComparer.Ordinal);
    private RoutineHost? _routines;

    /// <summary>Expected seconds of the boot: the time base of the fake progress.</summary>
    public float estimateTime = 10f;

    /// <summary>Speed factor of the fake progress after 70 % of <see cref="estimateTime"/>, by the share of the rest passed.</summary>
    public AnimationCurve loadingCurve = new(new AnimationCurve.Keyframe(0f, 1f), new AnimationCurve.Keyframe(1f, 1f));

    /// <summary>The boot object; set when it wakes. A later one takes the place of an earlier one.</summary>
    public static Init? Instance { get; private set; }

    /// <summary>Real seconds since start-up when the boot object woke.</summary>
    public static float startTime { get; private set; }

    /// <summary>Review mode, written by the remote catalog query; the loading view reads it.</summary>
    public static bool IsReview { get; set; }

    /// <summary>Set once the hand-over has completed; ends the fake progress.</summary>
    internal bool Finished
    {
        get => _finished;
        set => _finished = value;
    }

    private bool _finished;

    /// <summary>Runs a frame-stepped routine on the boot object under a name, so it can be stopped by that name.</summary>
    public Routine StartRoutine(string name, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(name);
        var routine = Routines.StartRoutine(body);
        if (!_namedRoutines.TryGetValue(name, out var running))
            _namedRoutines[name] = running = new List<Routine>();
        running.RemoveAll(static r => !r.IsRunning);
        if (routine.IsRunning)
            running.Add(routine);
        return routine;
    }

    /// <summary>Stops every routine started under the name; nothing happens when none runs.</summary>
    public void StopRoutine(string name)
    {
        if (!_namedRoutines.TryGetValue(name, out var running))
            return;
        foreach (var routine in running)
            Routines.StopRoutine(routine);
        running.Clear();
    }

    /// <summary>True while a routine started under the name runs.</summary>
    public bool IsRoutineRunning(string name) =>
        _namedRoutines.TryGetValue(name, out var running) && running.Exists(static r => r.IsRunning);

    private RoutineHost Routines => _routines ??= Owner.GetComponent<RoutineHost>() ?? Owner.AddComponent<RoutineHost>();

    protected override void Awake()
    {
        Instance = this;
        startTime = Application.RealtimeSinceStartup;
        Log.Info("[Init] Awake");
        OnAwake();
    }

    protected override void OnUpdate(float deltaSeconds) => OnFrame();

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        OnDestroying();
    }

    /// <summary>Runs at the end of waking, once the static state is set.</summary>
    partial void OnAwake();

    /// <summary>Runs every frame while the boot object is active.</summary>
    partial void OnFrame();

    /// <summary>Runs when the boot object is destroyed, after <see cref="Instance"/> is cleared.</summary>
    partial void OnDestroying();
}
