using Combat.Core;

namespace Combat.Tests.Support;

/// <summary>A combat context with its world and a headless frame driver; disposing it drops the context.</summary>
public sealed class CombatTestWorld : IDisposable
{
    /// <summary>Refuses to start while another context lives, since the context would keep that one's loader.</summary>
    public CombatTestWorld(FakeResourceLoader? loader = null, bool createWorld = true)
    {
        if (CombatContext.Instance != null)
            throw new InvalidOperationException("A combat context is alive already; dispose it before making another.");
        Loader = loader ?? new FakeResourceLoader();
        CombatContext.Init(Loader);
        Context = CombatContext.Instance!;
        if (createWorld)
            CreateWorld();
    }

    public FakeResourceLoader Loader { get; }
    public CombatContext Context { get; }
    public HeadlessFrameDriver Driver { get; private set; } = null!;
    public Entities.World World => Context.World!;
    public Entities.EntityManager Manager => World.Manager;

    public void CreateWorld()
    {
        Context.CreateWorld();
        Driver = new HeadlessFrameDriver(World);
    }

    public void Dispose() => Context.Dispose();
}
