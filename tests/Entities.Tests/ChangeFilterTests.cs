/*
 * Checks when a query with a ChangeFilter lets a chunk through: after another system opened the
 * filtered type for writing, and not after reads or the system's own earlier writes. Most of the
 * work goes through Fixture, where a test assigns Write, updates Writer, updates Reader and then
 * looks at Seen. The systems are updated by hand in that order, since each Reader update also uses
 * up the changes it has seen.
 */
namespace Entities.Tests;

public sealed class ChangeFilterTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly World World = new("test");
        public readonly ProbeA Reader;
        public readonly ProbeB Writer;
        public EntityQuery Changed = null!;
        public int Seen;
        public Action<ProbeSystem>? Write;

        public Fixture()
        {
            Reader = World.GetOrCreateSystem<ProbeA>();
            Reader.Always = true;
            // Built from the Reader's own Query, so that changes are judged against the Reader's
            // last update.
            Changed = Reader.Query().Read<Health>().ChangeFilter<Health>().Build();
            // Each run overwrites Seen, so an assertion speaks only of the latest Reader update.
            Reader.OnRun = _ => Seen = Changed.CalculateEntityCount();
            Writer = World.GetOrCreateSystem<ProbeB>();
            Writer.Always = true;
            // The null check lets Writer be updated before a test has assigned Write.
            Writer.OnRun = w => Write?.Invoke(w);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_chunk_passes_only_after_another_system_opened_the_type_for_writing()
    {
        using var f = new Fixture();
        var em = f.World.Manager;
        var a = em.CreateEntity(typeof(Health));
        var b = em.CreateEntity(typeof(Health), typeof(Marker));
        // Requires Marker, so it matches b but not a, whose different component set puts it in
        // another chunk.
        var writes = em.Query().ReadWrite<Health>().Read<Marker>().Build();

        f.Reader.Update();
        Assert.Equal(2, f.Seen); // creation counts as a write
        f.Reader.Update();
        Assert.Equal(0, f.Seen); // untouched since

        // No value is stored: opening the type with ReadWrite is already enough to mark the chunk.
        f.Write = _ => { foreach (var c in writes.Chunks) c.ReadWrite<Health>(); };
        f.Writer.Update();
        f.Reader.Update();
        Assert.Equal(1, f.Seen); // only b's chunk

        // The query still declares ReadWrite, yet only the access made on the chunk decides.
        f.Write = _ => { foreach (var c in writes.Chunks) c.Read<Health>(); };
        f.Writer.Update();
        f.Reader.Update();
        Assert.Equal(0, f.Seen); // reading does not stamp
        Assert.True(em.Exists(a));
    }

    [Theory]
    [InlineData("lookup")]
    [InlineData("manager")]
    [InlineData("playback")]
    public void Writes_through_lookups_the_manager_and_playback_count_as_changes(string how)
    {
        using var f = new Fixture();
        var em = f.World.Manager;
        var e = em.CreateEntity(typeof(Health));
        f.Reader.Update();
        // The first update sees the creation as a change; this second one brings the count to 0,
        // so a later 1 can only come from the write.
        f.Reader.Update();
        Assert.Equal(0, f.Seen);

        // The write runs inside Writer's update and so belongs to another system than the Reader.
        f.Write = w =>
        {
            switch (how)
            {
                case "lookup":
                    var lookup = em.GetComponentLookup<Health>();
                    lookup[e] = new Health { Value = 1 };
                    break;
                case "manager":
                    em.SetComponent(e, new Health { Value = 1 });
                    break;
                default:
                    var commands = new CommandBuffer();
                    commands.SetComponent(e, new Health { Value = 1 });
                    commands.Playback(em);
                    break;
            }
        };
        f.Writer.Update();
        f.Reader.Update();
        Assert.Equal(1, f.Seen);
    }

    [Fact]
    public void A_system_does_not_see_its_own_writes_of_its_previous_update()
    {
        using var world = new World("test");
        var em = world.Manager;
        em.CreateEntity(typeof(Health));
        var system = world.GetOrCreateSystem<ProbeA>();
        var changed = system.Query().ReadWrite<Health>().ChangeFilter<Health>().Build();
        var counts = new List<int>();
        system.OnRun = _ =>
        {
            counts.Add(changed.CalculateEntityCount());
            // Writes after counting, so the second count would be 1 if the system's own write were
            // reported back to it.
            foreach (var c in changed.Chunks)
                c.ReadWrite<Health>();
        };
        system.Update();
        system.Update();
        Assert.Equal([1, 0], counts);
    }
}
