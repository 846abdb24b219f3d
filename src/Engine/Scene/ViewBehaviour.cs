namespace Engine.Scene;

/// <summary>
/// A component stepped once per engine frame while its object is active in the hierarchy. Behaviours are stepped in
/// the order they woke; one destroyed during the step is skipped. Main thread only; stepping allocates nothing.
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
                behaviour.OnUpdate(deltaSeconds);
        }
        if (_holes > 0)
        {
            Stepped.RemoveAll(static b => b == null);
            _holes = 0;
        }
    }

    /// <summary>One frame of this behaviour alone, for callers that drive it themselves.</summary>
    public void Step(float deltaSeconds) => OnUpdate(deltaSeconds);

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
