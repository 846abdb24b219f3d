/*
 * Exercises components that can be switched off per row while the entity stays in its archetype.
 * Mixed builds a world of three archetypes with bits off in a regular pattern; Build makes a query
 * for a filter and Sees works out the same answer for one entity from the manager, so each way of
 * reading a query can be held against an independent result. The small job structs count what a
 * query hands them, serially and in parallel. The remaining tests follow the bits through
 * archetype changes, re-adding, row reuse, command playback, racing writes and refused calls.
 */
namespace Entities.Tests;

/// <summary>
/// Combines two interfaces that registration refuses together; it exists to be rejected by
/// TypeManager.GetId and cannot be put in an archetype.
/// </summary>
public struct EnableableItem : IBufferElement, IEnableableComponent { public int Value; }

/// <summary>
/// Enableable components: a bit per row that queries read as presence, turned on and off without a structural change,
/// through the entity manager, chunks, lookups and command buffers.
/// </summary>
public sealed class EnableableComponentTests
{
    /// <summary>
    /// Build and Sees each need an arm per member. NoneOfBoth is served by their default arms, so a
    /// new member without its own arm would quietly be tested as NoneOfBoth.
    /// </summary>
    public enum Filter { AllOf, NoneOf, AnyOf, AllOfValue, NoneOfBoth }

    // Three archetypes: Health and Flag; Health alone; Health, Flag, Marker and Charge. Every third Flag and every
    // fourth Charge off.
    private static (World World, Entity[] Entities) Mixed()
    {
        var world = new World("test");
        var em = world.Manager;
        var flagged = em.CreateArchetype(typeof(Health), typeof(Flag));
        var plain = em.CreateArchetype(typeof(Health));
        var full = em.CreateArchetype(typeof(Health), typeof(Flag), typeof(Marker), typeof(Charge));
        var entities = new Entity[300];
        for (int i = 0; i < entities.Length; i++)
        {
            var e = entities[i] = em.CreateEntity((i % 3) switch { 0 => flagged, 1 => plain, _ => full });
            em.SetComponent(e, new Health { Value = i });
            // Leaves out the archetype without Flag. Remainders 0 and 2 of 9 are hit, so entity 0
            // and entity 2 have theirs off while 3, 5, 6 and 8 keep it on.
            if (i % 3 != 1 && i % 9 < 3)
                em.SetComponentEnabled<Flag>(e, false);
            if (i % 3 == 2)
            {
                em.SetComponent(e, new Charge { Value = i });
                em.SetComponentEnabled<Charge>(e, i % 4 != 0);
            }
        }
        // The world is handed over undisposed; the caller must dispose of it.
        return (world, entities);
    }

    private static EntityQuery Build(EntityManager em, Filter filter) => filter switch
    {
        Filter.AllOf => em.Query().Read<Health>().Read<Flag>().Build(),
        Filter.NoneOf => em.Query().Read<Health>().None<Flag>().Build(),
        Filter.AnyOf => em.Query().Read<Health>().Any<Flag>().Any<Marker>().Build(),
        Filter.AllOfValue => em.Query().Read<Health>().Read<Charge>().Build(),
        _ => em.Query().Read<Health>().None<Flag>().None<Charge>().Build(),
    };

    /// <summary>
    /// States the rule the queries are tested against: off and absent are the same. Marker cannot
    /// be turned off, so entity 2, with its Flag off, still passes AnyOf, while entity 0 does not.
    /// </summary>
    private static bool Sees(EntityManager em, Entity e, Filter filter)
    {
        bool flag = em.IsComponentEnabled<Flag>(e), charge = em.IsComponentEnabled<Charge>(e);
        return filter switch
        {
            Filter.AllOf => flag,
            Filter.NoneOf => !flag,
            Filter.AnyOf => flag || em.HasComponent<Marker>(e),
            Filter.AllOfValue => charge,
            _ => !flag && !charge,
        };
    }

    /// <summary>
    /// Asks about each row separately. The total lives in an array because Execute is readonly, and
    /// it is added to atomically because parallel runs share that array.
    /// </summary>
    private struct SumHealth : IJobChunk
    {
        public int[] Sum;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var health = chunk.Read<Health>();
            for (int i = 0; i < chunk.Count; i++)
            {
                if (chunk.IsRowPassing(i))
                    Interlocked.Add(ref Sum[0], health[i].Value);
            }
        }
    }

    /// <summary>
    /// Counts visits per entity index, so a row visited twice shows as well as a row missed. Visits
    /// must be longer than the highest index in the world.
    /// </summary>
    private struct VisitRanges : IJobChunk
    {
        public int[] Visits;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var entities = chunk.Entities;
            foreach (var range in chunk.PassingRanges)
            {
                foreach (var e in entities.Slice(range.Start, range.Length))
                    Interlocked.Increment(ref Visits[e.Index]);
            }
        }
    }

    // Marks the rows a block says pass; a row outside the run, or a block without a passing row, is a fault.
    private struct VisitBlocks : IJobChunk
    {
        public int[] Visits;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var entities = chunk.Entities;
            foreach (var block in chunk.PassingBlocks)
            {
                // A block must have a passing row, hold 1 to 64 rows, stay inside the run and set
                // no bit past its length. The length test before the shift matters: C# shifts a
                // ulong by the count modulo 64, so a shift by 64 would leave the mask as it is and
                // condemn a full block.
                if (block.Passing == 0 || block.Length is < 1 or > 64 || block.Start + block.Length > chunk.Count
                    || (block.Length < 64 && block.Passing >> block.Length != 0))
                    throw new InvalidOperationException($"Block {block} of a run of {chunk.Count}.");
                for (int i = 0; i < block.Length; i++)
                {
                    if (block.IsPassing(i))
                        Interlocked.Increment(ref Visits[entities[block.Start + i].Index]);
                }
            }
        }
    }

    /// <summary>
    /// Does no check of its own, so the sum is right only if ForEach leaves out the rows that do
    /// not pass. It adds up in the struct itself, which therefore has to be passed by reference.
    /// </summary>
    private struct CountHealth : IForEach<Health>
    {
        public long Sum;

        public void Execute(ref Health health) => Sum += health.Value;
    }

    [Theory]
    [InlineData(Filter.AllOf)]
    [InlineData(Filter.NoneOf)]
    [InlineData(Filter.AnyOf)]
    [InlineData(Filter.AllOfValue)]
    [InlineData(Filter.NoneOfBoth)]
    public void Queries_treat_a_disabled_component_as_absent(Filter filter)
    {
        var (world, _) = Mixed();
        using var _w = world;
        var em = world.Manager;
        var query = Build(em, filter);
        // Takes all entities with Health in query order and keeps those Sees accepts, so the
        // comparisons below cover order as well as membership.
        var expected = em.Query().Read<Health>().Build().ToEntityArray().Where(e => Sees(em, e, filter)).ToArray();

        Assert.NotEmpty(expected);
        Assert.Equal(expected, query.ToEntityArray());
        Assert.Equal(expected.Length, query.CalculateEntityCount());
        Assert.Equal(expected.Select(e => em.GetComponent<Health>(e)), query.ToComponentArray<Health>());
        Assert.Equal(expected[0], query.FirstOrNull());
        var ranged = new List<Entity>();
        foreach (var chunk in query.Chunks)
        {
            foreach (var range in chunk.PassingRanges)
                ranged.AddRange(chunk.Entities.Slice(range.Start, range.Length).ToArray());
        }
        Assert.Equal(expected, ranged);
        // The index counts passing rows alone, so it must equal the position in the expected list.
        for (int i = 0; i < expected.Length; i += 7)
            Assert.Equal(i, query.IndexOf(expected[i]));
        // Walks all entities with Health, so Matches is also checked on those it has to turn down.
        foreach (var e in em.Query().Read<Health>().Build().ToEntityArray())
            Assert.Equal(Sees(em, e, filter), query.Matches(e));
        var sums = new[] { new int[1], new int[1] };
        var serial = new SumHealth { Sum = sums[0] };
        query.Run(ref serial);
        // With the threshold at zero even these 300 entities may be spread over several runs.
        world.MinParallelEntities = 0;
        var spread = new SumHealth { Sum = sums[1] };
        query.RunParallel(ref spread);
        Assert.Equal(expected.Sum(e => em.GetComponent<Health>(e).Value), sums[0][0]);
        Assert.Equal(sums[0][0], sums[1][0]);
        // Parallel runs start anywhere in a chunk, so their ranges start within a word of the mask.
        var visits = new VisitRanges { Visits = new int[400] };
        query.RunParallel(ref visits);
        var seen = em.Query().Read<Health>().Build().ToEntityArray().Where(e => visits.Visits[e.Index] > 0);
        Assert.Equal(expected, seen);
        // The comparison above shows which entities were visited; this one shows that none was
        // visited twice where two runs meet.
        Assert.All(expected, e => Assert.Equal(1, visits.Visits[e.Index]));
        // Both ways of running are needed, since a serial run and a parallel one can begin at
        // different rows and so cut their blocks differently.
        foreach (bool parallel in new[] { false, true })
        {
            var blocks = new VisitBlocks { Visits = new int[400] };
            if (parallel)
                query.RunParallel(ref blocks);
            else
                query.Run(ref blocks);
            Assert.Equal(expected, em.Query().Read<Health>().Build().ToEntityArray().Where(e => blocks.Visits[e.Index] > 0));
            Assert.All(expected, e => Assert.Equal(1, blocks.Visits[e.Index]));
        }
        var each = new CountHealth();
        query.ForEach<CountHealth, Health>(ref each);
        Assert.Equal(sums[0][0], each.Sum);
    }

    [Fact]
    public void Blocks_of_rows_leave_out_those_where_no_row_passes_and_end_with_the_run()
    {
        using var world = new World("test");
        var em = world.Manager;
        for (int i = 0; i < 150; i++)
        {
            var e = em.CreateEntity(typeof(Health), typeof(Flag));
            // The pattern reads as 64 to 127, or exactly 140, since "and" binds tighter than "or".
            em.SetComponentEnabled<Flag>(e, i is >= 64 and < 128 or 140);
        }
        var blocks = new List<RowBlock>();
        foreach (var chunk in em.Query().Read<Flag>().Build().Chunks)
        {
            foreach (var block in chunk.PassingBlocks)
                blocks.Add(block);
        }

        // Rows 0 to 63 are all off and give no block. The next 64 are all on, hence the full mask.
        // The last block has the 150 - 128 = 22 rows left, and row 140 is its bit 140 - 128 = 12.
        Assert.Equal([new RowBlock(64, 64, ~0UL), new RowBlock(128, 22, 1UL << 12)], blocks);
    }

    [Fact]
    public void A_query_whose_every_required_component_is_off_is_empty_and_its_system_does_not_run()
    {
        using var world = new World("test");
        var em = world.Manager;
        var a = em.CreateEntity(typeof(Health), typeof(Flag));
        var b = em.CreateEntity(typeof(Health), typeof(Flag));
        var probe = world.GetOrCreateSystem<ProbeA>();
        // Built through the system and not the manager, so that the system's update depends on it.
        var query = probe.Query().Read<Flag>().Build();
        em.SetComponentEnabled<Flag>(a, false);
        em.SetComponentEnabled<Flag>(b, false);

        probe.Update();

        Assert.True(query.IsEmpty);
        // The bits count as presence and not as a filter, so ignoring filters does not bring the
        // rows back.
        Assert.True(query.IsEmptyIgnoreFilter);
        Assert.Equal(0, probe.Updates);
        Assert.Empty(query.Chunks.Cast());
        em.SetComponentEnabled<Flag>(b, true);
        probe.Update();
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void Turning_a_component_off_keeps_its_value_and_chunk_is_allowed_in_a_loop_and_stamps_the_type()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = em.CreateEntity(typeof(Health), typeof(Charge));
        em.SetComponent(e, new Charge { Value = 7 });
        var changed = em.Query().Read<Health>().ChangeFilter<Charge>().Build();
        // Taken before either toggle, as the mark that later changes are measured against. The
        // second toggle, made inside the probe's update, is the one that has to show up as newer.
        changed.FilterVersion = world.GlobalSystemVersion;
        int order = em.EntityOrderVersion;

        // Toggling while the chunks are being walked must not throw, because no entity changes its
        // chunk; the unchanged order version below confirms it.
        foreach (var chunk in em.Query().Read<Health>().Build().Chunks)
            em.SetComponentEnabled<Charge>(chunk.Entities[0], false);
        Assert.Equal(0, changed.CalculateEntityCount());
        var probe = world.GetOrCreateSystem<ProbeA>();
        probe.Always = true;
        probe.OnRun = _ => em.SetComponentEnabled<Charge>(e, true);
        probe.Update();

        Assert.Equal(order, em.EntityOrderVersion);
        Assert.Equal(1, changed.CalculateEntityCount());
        Assert.True(em.IsComponentEnabled<Charge>(e));
        Assert.Equal(7, em.GetComponent<Charge>(e).Value);
    }

    /// <summary>
    /// Each member reaches a new archetype, or a new entity, by a different operation of the
    /// manager or the command buffer.
    /// </summary>
    public enum Move { AddOther, RemoveOther, Batch, QueryAdd, SharedThenTag, Instantiate, Folded, SharedValue }

    [Theory]
    [InlineData(Move.AddOther)]
    [InlineData(Move.RemoveOther)]
    [InlineData(Move.Batch)]
    [InlineData(Move.QueryAdd)]
    [InlineData(Move.SharedThenTag)]
    [InlineData(Move.Instantiate)]
    [InlineData(Move.Folded)]
    [InlineData(Move.SharedValue)]
    public void A_change_of_archetype_keeps_the_bits(Move move)
    {
        using var world = new World("test");
        var em = world.Manager;
        var entities = new Entity[10];
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i] = em.CreateEntity(typeof(Health), typeof(Flag), typeof(Charge), typeof(OtherMarker));
            em.SetComponent(entities[i], new Charge { Value = i });
            // Remainders of 2 and 3 give all four combinations within the first four entities:
            // both on, both off, Flag alone, Charge alone. Bits swapped between types or rows
            // would therefore be noticed.
            em.SetComponentEnabled<Flag>(entities[i], i % 2 == 0);
            em.SetComponentEnabled<Charge>(entities[i], i % 3 == 0);
        }
        // Stays the same list for all moves but Instantiate, which puts the copies here so that
        // the checks look at them.
        var moved = (Entity[])entities.Clone();
        switch (move)
        {
            case Move.AddOther: foreach (var e in entities) em.AddComponent<Marker>(e); break;
            case Move.RemoveOther: foreach (var e in entities) em.RemoveComponent<OtherMarker>(e); break;
            case Move.Batch: em.AddComponent(entities, ComponentType.ReadWrite<Marker>()); break;
            case Move.QueryAdd: em.AddComponent(em.Query().Read<Health>().IncludeDisabled().Build(), [typeof(Marker), typeof(Position)]); break;
            case Move.SharedThenTag: em.AddSharedComponentThenComponent(entities, new SharedGroup { Value = 2 }, typeof(Marker)); break;
            case Move.Instantiate: moved = entities.Select(em.Instantiate).ToArray(); break;
            case Move.SharedValue: foreach (var e in entities) em.AddSharedComponent(e, new SharedGroup { Value = 1 }); break;
            case Move.Folded:
                {
                    // Three commands in a row on one entity, none of them touching Flag or Charge,
                    // so playback may do them as one move and must still carry both bits.
                    var commands = new CommandBuffer();
                    foreach (var e in entities)
                    {
                        commands.AddComponent<Marker>(e);
                        commands.RemoveComponent<OtherMarker>(e);
                        commands.AddComponent(e, new Position { X = 1 });
                    }
                    commands.Playback(em);
                    break;
                }
        }

        for (int i = 0; i < entities.Length; i++)
        {
            Assert.Equal(i % 2 == 0, em.IsComponentEnabled<Flag>(moved[i]));
            Assert.Equal(i % 3 == 0, em.IsComponentEnabled<Charge>(moved[i]));
            Assert.Equal(i, em.GetComponent<Charge>(moved[i]).Value);
        }
        // Flag is on for the 5 even entities. Instantiate leaves the originals in place beside
        // their copies, which doubles that.
        Assert.Equal(move == Move.Instantiate ? 10 : 5, em.Query().Read<Flag>().Build().CalculateEntityCount());
    }

    /// <summary>
    /// The entity has Flag both before and after playback, so comparing the two archetypes alone
    /// would carry the old bit over. The removal in between has to discard it.
    /// </summary>
    [Fact]
    public void A_component_removed_and_added_again_starts_enabled()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = em.CreateEntity(typeof(Health), typeof(Flag));
        em.SetComponentEnabled<Flag>(e, false);
        var commands = new CommandBuffer();
        commands.RemoveComponent<Flag>(e);
        commands.AddComponent<Marker>(e);
        commands.AddComponent<Flag>(e);

        commands.Playback(em);

        Assert.True(em.IsComponentEnabled<Flag>(e));
    }

    /// <summary>
    /// The different ways to add a component, each of which must turn on one that is present but
    /// off.
    /// </summary>
    public enum Add { One, Span, Query, SharedThen, Command }

    [Theory]
    [InlineData(Add.One)]
    [InlineData(Add.Span)]
    [InlineData(Add.Query)]
    [InlineData(Add.SharedThen)]
    [InlineData(Add.Command)]
    public void Adding_a_present_enableable_component_turns_it_on(Add add)
    {
        using var world = new World("test");
        var em = world.Manager;
        // The first entity has Flag already, off, and the second lacks it. Adding must set the bit
        // on the first even where its archetype does not change, and give the second a Flag that
        // is on.
        var entities = new[] { em.CreateEntity(typeof(Health), typeof(Flag)), em.CreateEntity(typeof(Health)) };
        em.SetComponentEnabled<Flag>(entities[0], false);
        switch (add)
        {
            case Add.One: foreach (var e in entities) em.AddComponent<Flag>(e); break;
            case Add.Span: em.AddComponent(entities, typeof(Flag)); break;
            // Asks for Health only; a query reading Flag would pass over both entities, one for
            // its bit and one for lacking the type.
            case Add.Query: em.AddComponent(em.Query().Read<Health>().Build(), [typeof(Flag), typeof(Marker)]); break;
            case Add.SharedThen: em.AddSharedComponentThenComponent(entities, new SharedGroup { Value = 1 }, typeof(Flag)); break;
            default:
                var commands = new CommandBuffer();
                foreach (var e in entities)
                    commands.AddComponent<Flag>(e);
                commands.Playback(em);
                break;
        }

        Assert.All(entities, e => Assert.True(em.IsComponentEnabled<Flag>(e)));
    }

    [Fact]
    public void A_destroyed_entitys_bits_are_clear_when_its_row_and_slot_are_reused()
    {
        using var world = new World("test");
        var em = world.Manager;
        var arch = em.CreateArchetype(typeof(Health), typeof(Flag));
        // The three take rows 0 to 2, and after the toggles below only the last has its bit on. A
        // bit that failed to move with its row, or stayed behind, would then show.
        var first = Enumerable.Range(0, 3).Select(_ => em.CreateEntity(arch)).ToArray();
        em.SetComponentEnabled<Flag>(first[0], false);
        em.SetComponentEnabled<Flag>(first[1], false);
        var enabled = em.Query().Read<Flag>().Build();

        // The last row moves into the first one's place with its bit; the vacated last row is cleared.
        em.DestroyEntity(first[0]);
        Assert.True(em.IsComponentEnabled<Flag>(first[2]));
        Assert.False(em.IsComponentEnabled<Flag>(first[1]));
        em.DestroyEntity(first[1]);
        em.DestroyEntity(first[2]);
        var again = Enumerable.Range(0, 3).Select(_ => em.CreateEntity(arch)).ToArray();

        // Slots come back in the order they were freed, so each new entity has the index of an old
        // one and any bit left over would be seen through it.
        Assert.Equal(first.Select(e => e.Index), again.Select(e => e.Index));
        Assert.All(again, e => Assert.True(em.IsComponentEnabled<Flag>(e)));
        Assert.Equal(again, enabled.ToEntityArray());
        // The same check for the last row, where no other row moves in and the bit has to be
        // cleared by itself.
        em.SetComponentEnabled<Flag>(again[2], false);
        em.DestroyEntity(again[2]);
        Assert.True(em.IsComponentEnabled<Flag>(em.CreateEntity(arch)));
        Assert.Equal(3, enabled.CalculateEntityCount());
    }

    /// <summary>
    /// Covers plain toggles, a toggle on an entity made in the same buffer, and one in the middle
    /// of a run of adds. Two are skipped: the entity destroyed after recording and the one without
    /// Flag.
    /// </summary>
    [Fact]
    public void Commands_turn_components_on_and_off_at_playback_and_skip_what_is_gone()
    {
        using var world = new World("test");
        var em = world.Manager;
        var arch = em.CreateArchetype(typeof(Health), typeof(Flag));
        var kept = em.CreateEntity(arch);
        var gone = em.CreateEntity(arch);
        var lacking = em.CreateEntity(typeof(Health));
        var reenabled = em.CreateEntity(arch);
        em.SetComponentEnabled<Flag>(reenabled, false);
        var commands = new CommandBuffer();
        commands.SetComponentEnabled<Flag>(kept, false);
        commands.SetComponentEnabled<Flag>(gone, false);
        commands.SetComponentEnabled<Flag>(lacking, true);
        // Adding a Flag that is present but off has to turn it on at playback too.
        commands.AddComponent<Flag>(reenabled);
        var made = commands.CreateEntity(arch);
        commands.SetComponentEnabled<Flag>(made, false);
        var grown = commands.CreateEntity(arch);
        commands.AddComponent<Marker>(grown);
        commands.SetComponentEnabled<Flag>(grown, false);
        commands.AddComponent<Position>(grown);
        em.DestroyEntity(gone);

        commands.Playback(em);

        Assert.Equal(2, commands.SkippedCount);
        Assert.False(em.IsComponentEnabled<Flag>(kept));
        Assert.True(em.IsComponentEnabled<Flag>(reenabled));
        // Counts the kept, made and grown entities, whose Flag is off, and the one that never had
        // it.
        Assert.Equal(4, em.Query().Read<Health>().None<Flag>().Build().CalculateEntityCount());
        // Matches the grown entity alone: its bit was turned off between two adds and must survive
        // the second.
        var offAndMarked = em.Query().Read<Marker>().Read<Position>().None<Flag>().Build();
        Assert.Equal(1, offAndMarked.CalculateEntityCount());
        // A type that cannot be toggled is refused while recording, without waiting for playback.
        Assert.Throws<InvalidOperationException>(() => commands.SetComponentEnabled<Marker>(kept, false));
    }

    /// <summary>
    /// Turns Flag on or off for its own rows through the chunk, and Charge for other entities
    /// through the lookup. Different runs thus write bits that lie close together at the same time,
    /// and a plain read and write back could lose one.
    /// </summary>
    private struct Toggle : IJobChunk
    {
        public ComponentLookup<Charge> Charges;

        public readonly void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var health = chunk.Read<Health>();
            var links = chunk.Read<Link>();
            for (int i = 0; i < chunk.Count; i++)
            {
                chunk.SetComponentEnabled<Flag>(i, health[i].Value % 3 != 0);
                // Rows of other runs, some on other threads, through the lookup.
                Charges.SetComponentEnabled(links[i].Target, health[i].Value % 5 != 0);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toggles_from_a_parallel_job_lose_no_bit(bool parallel)
    {
        // A threshold of zero lets the job spread over threads, and the largest int keeps it on
        // one, so the same checks hold both ways.
        using var world = new World("test") { MinParallelEntities = parallel ? 0 : int.MaxValue };
        var em = world.Manager;
        var arch = em.CreateArchetype(typeof(Health), typeof(Flag), typeof(Charge), typeof(Link));
        var entities = new Entity[40_000];
        for (int i = 0; i < entities.Length; i++)
            em.SetComponent(entities[i] = em.CreateEntity(arch), new Health { Value = i });
        // Each entity toggles the Charge of the one 1,001 places on, so neighbours' bits are written by different runs.
        for (int i = 0; i < entities.Length; i++)
            em.SetComponent(entities[i], new Link { Target = entities[(i + 1001) % entities.Length] });
        var job = new Toggle { Charges = em.GetComponentLookup<Charge>() };

        em.Query().Read<Health>().Build().RunParallel(ref job);

        for (int i = 0; i < entities.Length; i++)
        {
            Assert.Equal(i % 3 != 0, em.IsComponentEnabled<Flag>(entities[i]));
            // Steps back 1,001 places to the entity that wrote this bit; adding the length first
            // keeps the value from going negative. Entity 1001 was written by entity 0 and is off;
            // entity 0 was written by 38,999, which leaves 4, and is on.
            Assert.Equal((i + entities.Length - 1001) % entities.Length % 5 != 0, em.IsComponentEnabled<Charge>(entities[i]));
        }
        // Multiples of 3 from 0 to 39,999 are off, and the + 2 rounds the division up: 40,002 / 3
        // = 13,334 off, 26,666 on.
        Assert.Equal(entities.Length - (entities.Length + 2) / 3, em.Query().Read<Flag>().Build().CalculateEntityCount());
        // The links form a ring, so each Charge is written exactly once, and a fifth of the 40,000
        // writes, 8,000, turn it off.
        Assert.Equal(entities.Length / 5, em.Query().Read<Health>().None<Charge>().Build().CalculateEntityCount());
    }

    /// <summary>
    /// Reasons for which a toggle must be refused, each paired below with a part of the expected
    /// message.
    /// </summary>
    public enum Refused { Destroyed, Null, Lacking, NotEnableable, RegisteredAfterTheArchetype }

    [Theory]
    [InlineData(Refused.Destroyed, "does not exist")]
    [InlineData(Refused.Null, "does not exist")]
    [InlineData(Refused.Lacking, "has no Charge")]
    [InlineData(Refused.NotEnableable, "Health is not enableable")]
    [InlineData(Refused.RegisteredAfterTheArchetype, "has no LateFlag")]
    public void Turning_a_bit_that_is_not_there_throws_and_changes_nothing(Refused refused, string message)
    {
        using var world = new World("test");
        var em = world.Manager;
        var arch = em.CreateArchetype(typeof(Health), typeof(Flag));
        var e = em.CreateEntity(arch);
        // A bystander in the same archetype: its bit must still be on after the failed call.
        var other = em.CreateEntity(arch);
        if (refused == Refused.Destroyed)
            em.DestroyEntity(e);
        // Only builds the call; it runs inside Assert.Throws, after the entity has been destroyed
        // where the case asks for it.
        Action toggle = refused switch
        {
            Refused.Null => () => em.SetComponentEnabled<Flag>(Entity.Null, false),
            Refused.Lacking => () => em.SetComponentEnabled<Charge>(e, false),
            Refused.NotEnableable => () => em.SetComponentEnabled<Health>(e, false),
            Refused.RegisteredAfterTheArchetype => () => em.SetComponentEnabled<LateFlag>(e, false),
            _ => () => em.SetComponentEnabled<Flag>(e, false),
        };

        var thrown = Assert.Throws<InvalidOperationException>(toggle);

        Assert.Contains(message, thrown.Message);
        // Had a refused call turned a bit off, the query would see one entity fewer. Destroying
        // the first leaves one to count.
        Assert.Equal(refused == Refused.Destroyed ? 1 : 2, em.Query().Read<Flag>().Build().CalculateEntityCount());
        Assert.True(em.IsComponentEnabled<Flag>(other));
    }

    /// <summary>
    /// Writing is strict and reading lenient: toggling throws for a plain type and for a missing
    /// component, while asking about a missing one gives false and about a present plain one gives
    /// true.
    /// </summary>
    [Fact]
    public void Only_tags_and_values_can_be_enableable_and_only_enableable_types_toggle()
    {
        using var world = new World("test");
        var em = world.Manager;
        var e = em.CreateEntity(typeof(Health));

        Assert.ThrowsAny<Exception>(() => TypeManager.GetId(typeof(EnableableItem)));
        Assert.Throws<InvalidOperationException>(() => em.SetComponentEnabled<Health>(e, false));
        Assert.Throws<InvalidOperationException>(() => em.SetComponentEnabled<Flag>(e, false));
        Assert.False(em.IsComponentEnabled<Flag>(e));
        Assert.True(em.IsComponentEnabled<Health>(e));
    }
}

// Used by one test only, so its type is registered after the archetypes of every other test.
public struct LateFlag : IEnableableComponent { }

internal static class ChunkEnumerableExtensions
{
    /// <summary>
    /// Converts nothing: it walks the chunks and collects them in a list, which Assert.Empty can
    /// take.
    /// </summary>
    public static List<ArchetypeChunk> Cast(this ChunkEnumerable chunks)
    {
        var list = new List<ArchetypeChunk>();
        foreach (var chunk in chunks)
            list.Add(chunk);
        return list;
    }
}
