namespace Engine.Scene;

/// <summary>
/// A component stepped once per engine frame while its object is active in the hierarchy. Behaviours are stepped in
/// the order they woke; one destroyed during the step is skipped. <see cref="Start"/> runs once, just before the
/// first step. Main thread only; stepping allocates nothing.
/// </summary>
public abstract class ViewBehaviour : ViewComponent
{
    private static readonly List<ViewBehaviour?> Stepped = new();
    private static int _holes;

    /// <summary>Steps every live, awake behaviour on an active object by the frame's seconds.</summary>
    public static void UpdateAll(float deltaSeconds)
    {
        int count = Stepped.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = Stepped[i];
            if (behaviour != null && behaviour.Owner.ActiveInHierarchy)
                behaviour.Step(deltaSeconds);
        }
        if (_holes > 0)
        {
            Stepped.RemoveAll(static b => b == null);
            _holes = 0;
        }
    }

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>One frame of this behaviour alone, for callers that drive it themselves; the first one starts it.</summary>
    public void Step(float deltaSeconds)
    {
        if (!IsStarted)
        {
            IsStarted = true;
            Start();
        }
        if (!IsDestroyed)
            OnUpdate(deltaSeconds);
    }

    /// <summary>Runs once, before the first <see cref="OnUpdate"/>, after <see cref="ViewComponent.OnEnable"/>.</summary>
    protected virtual void Start()
    {
    }

    protected abstract void OnUpdate(float deltaSeconds);

    private protected override void OnWake() => Stepped.Add(this);

    private protected override void OnDestroyedInternal()
    {
        int index = Stepped.IndexOf(this);
        if (index < 0)
            return;
        Stepped[index] = null;
        _holes++;
    }
}
