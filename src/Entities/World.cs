namespace Entities;

/// <summary>The time a system sees: elapsed seconds since the clock started and the step of this update.</summary>
public readonly record struct TimeData(double ElapsedSeconds, float DeltaSeconds);

/// <summary>
/// A world: its entities, its systems and its clock. <see cref="Update"/> runs one rendered frame: the
/// initialization, simulation and presentation groups in that order. Main-thread only.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<TimeData> _timeStack = new() { default };

    public World(string name)
    {
        Name = name;
        Manager = new EntityManager(this);
    }

    public string Name { get; }

    public EntityManager Manager { get; }

    public bool IsCreated { get; private set; } = true;

    /// <summary>
    /// Runs of an order-independent job with fewer entities stay on the calling thread. <see cref="int.MaxValue"/> keeps
    /// every job there; 0 spreads even the smallest over the workers.
    /// </summary>
    public int MinParallelEntities { get; set; } = EntityQuery.MinParallelEntities;

    /// <summary>Advanced before and after every system update; chunks written are stamped with it.</summary>
    public uint GlobalSystemVersion => Manager.Version;

    /// <summary>The duration of the rendered frame being run, as given to <see cref="Update"/>.</summary>
    public float FrameDeltaSeconds { get; private set; }

    /// <summary>The clock systems read: the top of the time stack.</summary>
    public TimeData Time => _timeStack[^1];

    public int TimeStackDepth => _timeStack.Count;

    /// <summary>Sets the base clock (what the world-time system advances).</summary>
    public void SetTime(TimeData time) => _timeStack[0] = time;

    /// <summary>Makes <paramref name="time"/> the clock seen until the matching <see cref="PopTime"/>.</summary>
    public void PushTime(TimeData time) => _timeStack.Add(time);

    public void PopTime()
    {
        if (_timeStack.Count == 1)
            throw new InvalidOperationException("The world's time stack holds only its base clock; every PopTime needs a PushTime before it.");
        _timeStack.RemoveAt(_timeStack.Count - 1);
    }

    internal uint BeginSystemUpdate() => ++Manager.Version;

    internal void EndSystemUpdate() => ++Manager.Version;

    /// <summary>Runs one rendered frame of <paramref name="frameDeltaSeconds"/>.</summary>
    public void Update(float frameDeltaSeconds)
    {
        if (!IsCreated)
            throw new ObjectDisposedException(Name, "This world was disposed; create a new one.");
        FrameDeltaSeconds = frameDeltaSeconds;
        JobScheduler.BeginFrame();
        try
        {
            GetExistingSystem<InitializationSystemGroup>()?.Update();
            GetExistingSystem<SimulationSystemGroup>()?.Update();
            GetExistingSystem<PresentationSystemGroup>()?.Update();
        }
        finally
        {
            JobScheduler.EndFrame();
        }
    }

    /// <summary>Destroys every system (in reverse creation order) and every entity.</summary>
    public void Dispose()
    {
        if (!IsCreated)
            return;
        DestroyAllSystems();
        Manager.DestroyAll();
        IsCreated = false;
    }

    public override string ToString() => Name;
}
