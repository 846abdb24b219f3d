/*
 * Runs one list of steps through two worlds that start out alike, once recorded in a command
 * buffer and played back, once as immediate calls on the entity manager, and demands that both end
 * in the same state. Script draws the steps from a seed, Record and ApplyDirectly turn them into
 * commands and direct calls, and Dump writes a world out as text for comparison. Steps name
 * entities by their index in a replica's Handles, which both sides extend by one per creation
 * step, so an index means the same entity in both. The last three tests check fixed outcomes
 * without a replica.
 */
using System.Text;
using Mathematics;

namespace Entities.Tests;

/// <summary>
/// Playback may fold a run of commands on one entity into one move. These tests hold the world it leaves against
/// the same changes made one by one through the entity manager: entities, slot order, chunk order, values, change
/// stamps, the entity-order version and the skipped count.
/// </summary>
public sealed class CommandFoldingTests
{
    /// <summary>
    /// Script draws from all members, and the switches in Record and ApplyDirectly have no default,
    /// so a new member needs a case in both or its steps silently do nothing on one side. Adding
    /// one also changes what each seed produces.
    /// </summary>
    private enum Op { Create, CreateWithArchetype, Instantiate, Destroy, AddTag, AddHealth, SetHealth, RemoveHealth, RemoveTag, AddPosition, RemovePosition, AddLink, SetBuffer, Append, AddObject, Disable, AddCleanup, SetShared, AddHealthType, AddEmptyBuffer, AddFlag, FlagOff, FlagOn, RemoveFlag }

    /// <summary>
    /// Target is an index into Handles, not an entity; for a creation step it is the index the new
    /// entity will take. Value feeds what the step writes, and steps that write nothing ignore it.
    /// </summary>
    private readonly record struct Step(Op Op, int Target, int Value);

    /// <summary>Applies steps to a world either through a command buffer or directly, as playback is meant to.</summary>
    private sealed class Replica : IDisposable
    {
        public readonly World World = new("test");
        /// <summary>
        /// Starts with the 40 setup entities. Record appends the handles the buffer returns before
        /// playback, ApplyDirectly the entities the manager has really made.
        /// </summary>
        public readonly List<Entity> Handles = new();
        public readonly EntityArchetype Archetype;
        /// <summary>
        /// Kept out of Handles, so no step can pick it as a target and every Instantiate step
        /// copies the same values.
        /// </summary>
        public readonly Entity Template;
        /// <summary>
        /// Counted by ApplyDirectly alone; for the played replica the count comes from the command
        /// buffer instead.
        /// </summary>
        public int Skipped;
        private readonly ProbeA _system;

        public Replica()
        {
            _system = World.GetOrCreateSystem<ProbeA>();
            _system.Always = true;
            var em = World.Manager;
            Archetype = em.CreateArchetype(typeof(Health), typeof(Position));
            // The template's buffer is copied deeply, its object shared, its clean-up component left behind.
            Template = em.CreateEntity(typeof(Health), typeof(Prefab), typeof(Item), typeof(PlainObject), typeof(HeldResource), typeof(Flag));
            em.SetComponent(Template, new Health { Value = 77 });
            em.SetComponentEnabled<Flag>(Template, false);
            em.GetBuffer<Item>(Template).Add(new Item { Value = 78 });
            em.SetComponentObject(Template, new PlainObject { Value = 79 });
            // The remainders spread the entities over several archetypes. Entity 0 gets Health,
            // Position and a disabled Flag, entity 1 gets Health, Marker and an enabled Flag, and
            // entity 2 has Health alone.
            for (int i = 0; i < 40; i++)
            {
                var e = em.CreateEntity(i % 3 == 0 ? Archetype : em.CreateArchetype(typeof(Health)));
                em.SetComponent(e, new Health { Value = i });
                if (i % 4 == 1)
                    em.AddComponent<Marker>(e);
                if (i % 5 < 2)
                    em.AddComponent<Flag>(e);
                // A multiple of 5 also passes the test above, so the Flag is there to be turned
                // off.
                if (i % 5 == 0)
                    em.SetComponentEnabled<Flag>(e, false);
                Handles.Add(e);
            }
            // A first update stamps the setup, so the checks can tell which chunks the steps touched.
            _system.Update();
            SetupVersion = _system.LastSystemVersion;
        }

        public uint SetupVersion { get; }

        /// <summary>
        /// Both replicas make their changes inside the second update of their system, so the stamps
        /// come from matching versions and can be compared.
        /// </summary>
        public void RunInUpdate(Action action)
        {
            _system.OnRun = _ => action();
            _system.Update();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Gives the same steps for the same seed and length, so a failing case can be replayed.
    /// Destroyed entities stay eligible as targets, which is how commands on missing entities get
    /// covered.
    /// </summary>
    private static List<Step> Script(uint seed, int length)
    {
        var random = new SeededRandom(seed);
        var steps = new List<Step>();
        // Must equal the number of entities the Replica constructor puts in Handles, or creation
        // steps would name the wrong index.
        int handles = 40;
        int target = 0;
        var ops = Enum.GetValues<Op>();
        for (int i = 0; i < length; i++)
        {
            // Runs on one entity are what folding works on, so most steps stay on the entity of the step before.
            if (random.NextInt(4) == 0)
                target = random.NextInt(handles);
            var op = ops[random.NextInt(ops.Length)];
            if (op is Op.Create or Op.CreateWithArchetype or Op.Instantiate)
            {
                // The new entity becomes the current target, so the next steps tend to form a run
                // on it. The first creation gets index 40, the next 41.
                target = handles++;
                steps.Add(new Step(op, target, 0));
                continue;
            }
            // Keep the rarer changes rare, so that long runs of adds and removes are common.
            if (op is Op.Destroy or Op.AddCleanup or Op.SetShared or Op.Disable && random.NextInt(3) != 0)
                op = Op.AddTag;
            // About two in three draws of Destroy, AddCleanup, SetShared and Disable arrive here
            // turned into AddTag; the condition's second half applies to all four.
            steps.Add(new Step(op, target, random.NextInt(1000)));
        }
        return steps;
    }

    /// <summary>
    /// Handles returned by creation commands join the list at once, so later steps can target
    /// entities that will not exist until playback.
    /// </summary>
    private static void Record(Replica replica, CommandBuffer commands, List<Step> steps)
    {
        var handles = replica.Handles;
        foreach (var step in steps)
        {
            // For a creation step Target equals Count, one past the end, so it takes the default,
            // which its case does not use.
            Entity e = step.Target < handles.Count ? handles[step.Target] : default;
            switch (step.Op)
            {
                case Op.Create: handles.Add(commands.CreateEntity()); break;
                case Op.CreateWithArchetype: handles.Add(commands.CreateEntity(replica.Archetype)); break;
                case Op.Instantiate: handles.Add(commands.Instantiate(replica.Template)); break;
                case Op.Destroy: commands.DestroyEntity(e); break;
                case Op.AddTag: commands.AddComponent<Marker>(e); break;
                case Op.AddHealth: commands.AddComponent(e, new Health { Value = step.Value }); break;
                case Op.SetHealth: commands.SetComponent(e, new Health { Value = step.Value }); break;
                case Op.RemoveHealth: commands.RemoveComponent<Health>(e); break;
                case Op.RemoveTag: commands.RemoveComponent<Marker>(e); break;
                case Op.AddPosition: commands.AddComponent(e, new Position { X = step.Value, Z = -step.Value }); break;
                case Op.RemovePosition: commands.RemoveComponent<Position>(e); break;
                // The target may be a handle that has not been played back yet. Playback has to
                // turn it into the real entity, because Dump prints both fields of the link.
                case Op.AddLink: commands.AddComponent(e, new Link { Target = handles[step.Value % handles.Count], Second = e }); break;
                case Op.SetBuffer: commands.SetBuffer(e, [new Item { Value = step.Value, Owner = e }]); break;
                case Op.Append: commands.AppendToBuffer(e, new Item { Value = step.Value, Owner = e }); break;
                case Op.AddObject: commands.AddComponentObject(e, new PlainObject { Value = step.Value }); break;
                case Op.Disable: commands.AddComponent<Disabled>(e); break;
                case Op.AddCleanup: commands.AddComponent(e, new HeldResource { Path = step.Value }); break;
                case Op.SetShared: commands.SetSharedComponent(e, new SharedGroup { Value = step.Value % 3 }); break;
                case Op.AddHealthType: commands.AddComponent<Health>(e); break;
                case Op.AddEmptyBuffer: commands.AddBuffer<Item>(e); break;
                case Op.AddFlag: commands.AddComponent<Flag>(e); break;
                case Op.FlagOff: commands.SetComponentEnabled<Flag>(e, false); break;
                case Op.FlagOn: commands.SetComponentEnabled<Flag>(e, true); break;
                case Op.RemoveFlag: commands.RemoveComponent<Flag>(e); break;
            }
        }
    }

    // What playback does for each command, written against the manager's public operations.
    private static void ApplyDirectly(Replica replica, List<Step> steps)
    {
        var em = replica.World.Manager;
        var handles = replica.Handles;
        foreach (var step in steps)
        {
            Entity e = step.Target < handles.Count ? handles[step.Target] : default;
            switch (step.Op)
            {
                // Creations have no target to look up, so they are handled first and continue past
                // the existence check.
                case Op.Create: handles.Add(em.CreateEntity()); continue;
                case Op.CreateWithArchetype: handles.Add(em.CreateEntity(replica.Archetype)); continue;
                case Op.Instantiate: handles.Add(em.Instantiate(replica.Template)); continue;
            }
            if (!em.Exists(e))
            {
                // A command on a destroyed entity counts as one skip whatever its kind.
                replica.Skipped++;
                continue;
            }
            switch (step.Op)
            {
                case Op.Destroy: em.DestroyEntity(e); break;
                case Op.AddTag: em.AddComponent<Marker>(e); break;
                case Op.AddHealth: em.AddComponent(e, new Health { Value = step.Value }); break;
                // SetHealth, Append and the two Flag toggles do not add a missing component; they
                // count as skipped. Adds and removes are called without a check and count nothing.
                case Op.SetHealth:
                    if (em.HasComponent<Health>(e))
                        em.SetComponent(e, new Health { Value = step.Value });
                    else
                        replica.Skipped++;
                    break;
                case Op.RemoveHealth: em.RemoveComponent<Health>(e); break;
                case Op.RemoveTag: em.RemoveComponent<Marker>(e); break;
                case Op.AddPosition: em.AddComponent(e, new Position { X = step.Value, Z = -step.Value }); break;
                case Op.RemovePosition: em.RemoveComponent<Position>(e); break;
                case Op.AddLink: em.AddComponent(e, new Link { Target = handles[step.Value % handles.Count], Second = e }); break;
                case Op.SetBuffer:
                    // AddBuffer serves an entity without the buffer and CopyFrom replaces what an
                    // existing one held, so this step leaves exactly one item.
                    em.AddBuffer<Item>(e).CopyFrom([new Item { Value = step.Value, Owner = e }]);
                    break;
                case Op.Append:
                    if (em.HasBuffer<Item>(e))
                        em.GetBuffer<Item>(e).Add(new Item { Value = step.Value, Owner = e });
                    else
                        replica.Skipped++;
                    break;
                case Op.AddObject: em.AddComponentObject(e, new PlainObject { Value = step.Value }); break;
                case Op.Disable: em.AddComponent<Disabled>(e); break;
                case Op.AddCleanup: em.AddComponent(e, new HeldResource { Path = step.Value }); break;
                case Op.SetShared: em.SetSharedComponent(e, new SharedGroup { Value = step.Value % 3 }); break;
                case Op.AddHealthType: em.AddComponent<Health>(e); break;
                // Clear empties a buffer the entity already had, so the result has no items
                // whether or not it was there.
                case Op.AddEmptyBuffer: em.AddBuffer<Item>(e).Clear(); break;
                case Op.AddFlag: em.AddComponent<Flag>(e); break;
                case Op.FlagOff or Op.FlagOn:
                    if (em.HasComponent<Flag>(e))
                        em.SetComponentEnabled<Flag>(e, step.Op == Op.FlagOn);
                    else
                        replica.Skipped++;
                    break;
                case Op.RemoveFlag: em.RemoveComponent<Flag>(e); break;
            }
        }
    }

    /// <summary>
    /// Chunks and rows are written in the order they are found, without sorting, so a different
    /// order fails the comparison as surely as a different value. A star after a type name marks it
    /// as changed in that chunk since the setup.
    /// </summary>
    private static string Dump(Replica replica)
    {
        var em = replica.World.Manager;
        uint since = replica.SetupVersion;
        var text = new StringBuilder();
        text.Append("order version ").Append(em.EntityOrderVersion).Append(", entities ").Append(em.EntityCount).Append('\n');
        // Steps can add Disabled, and the template carries Prefab; without both options such
        // entities would be missing from the text and their differences unseen.
        var everything = em.Query().IncludeDisabled().IncludeTemplates().Build();
        foreach (var chunk in everything.Chunks)
        {
            text.Append("chunk");
            foreach (var type in new[] { typeof(Health), typeof(Position), typeof(Marker), typeof(Link), typeof(Item), typeof(PlainObject), typeof(Disabled), typeof(HeldResource), typeof(SharedGroup), typeof(Prefab), typeof(Flag) })
            {
                int id = TypeManager.GetId(type);
                if (chunk.Has(id))
                    text.Append(' ').Append(type.Name).Append(DidChange(chunk, id, since) ? "*" : "");
            }
            text.Append('\n');
            var entities = chunk.Entities;
            // For a type the chunk lacks these come back empty, and the row loop then leaves that
            // field out.
            var health = chunk.Read<Health>();
            var position = chunk.Read<Position>();
            var links = chunk.Read<Link>();
            var objects = chunk.Objects<PlainObject>();
            var buffers = chunk.Buffers<Item>(readOnly: true);
            for (int i = 0; i < chunk.Count; i++)
            {
                text.Append("  ").Append(entities[i]);
                if (!health.IsEmpty) text.Append(" h=").Append(health[i].Value);
                if (!position.IsEmpty) text.Append(" p=").Append(position[i].X).Append('/').Append(position[i].Z);
                if (!links.IsEmpty) text.Append(" link=").Append(links[i].Target).Append(links[i].Second);
                if (!objects.IsEmpty) text.Append(" obj=").Append(objects[i]?.Value);
                // Has looks at the archetype and not at the bit, so a Flag that is off is told
                // apart from one that is absent.
                if (chunk.Has<Flag>()) text.Append(" flag=").Append(chunk.IsComponentEnabled<Flag>(i) ? "on" : "off");
                if (buffers.Length > 0)
                {
                    text.Append(" items=");
                    foreach (var item in buffers[i])
                        text.Append(item.Value).Append('@').Append(item.Owner).Append(';');
                }
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Each type in Dump's list needs an arm here. The last arm answers for Prefab, so a type added
    /// to the list alone would report Prefab's stamps under its own name.
    /// </summary>
    private static bool DidChange(ArchetypeChunk chunk, int typeId, uint since)
    {
        // The typed check reads the same stamps; a switch keeps the dump free of reflection.
        return TypeManager.GetInfo(typeId).Type.Name switch
        {
            nameof(Health) => chunk.DidChange<Health>(since),
            nameof(Position) => chunk.DidChange<Position>(since),
            nameof(Marker) => chunk.DidChange<Marker>(since),
            nameof(Link) => chunk.DidChange<Link>(since),
            nameof(Item) => chunk.DidChange<Item>(since),
            nameof(PlainObject) => chunk.DidChange<PlainObject>(since),
            nameof(Disabled) => chunk.DidChange<Disabled>(since),
            nameof(HeldResource) => chunk.DidChange<HeldResource>(since),
            nameof(SharedGroup) => chunk.DidChange<SharedGroup>(since),
            nameof(Flag) => chunk.DidChange<Flag>(since),
            _ => chunk.DidChange<Prefab>(since),
        };
    }

    /// <summary>
    /// Two fresh replicas go through the same setup, so their entities line up before the first
    /// step. Each side then works on its own Handles, and the direct world supplies the expected
    /// text.
    /// </summary>
    private static void AssertPlaybackMatchesDirectChanges(List<Step> steps)
    {
        using var played = new Replica();
        using var direct = new Replica();
        var commands = new CommandBuffer();
        // Recorded before the update begins, so that playback alone falls inside it, as the direct
        // calls do on the other side.
        Record(played, commands, steps);

        played.RunInUpdate(() => commands.Playback(played.World.Manager));
        direct.RunInUpdate(() => ApplyDirectly(direct, steps));

        Assert.Equal(Dump(direct), Dump(played));
        Assert.Equal(direct.Skipped, commands.SkippedCount);
    }

    [Theory]
    [InlineData(6u, 8)]
    [InlineData(7u, 12)]
    [InlineData(8u, 12)]
    [InlineData(9u, 20)]
    [InlineData(10u, 20)]
    [InlineData(11u, 30)]
    [InlineData(1u, 60)]
    [InlineData(2u, 200)]
    [InlineData(3u, 600)]
    [InlineData(4u, 2000)]
    [InlineData(5u, 2000)]
    public void Playback_leaves_the_world_that_one_by_one_changes_leave(uint seed, int length) =>
        AssertPlaybackMatchesDirectChanges(Script(seed, length));

    /// <summary>
    /// The entity ends with Health, Marker and Position and has left the chunk in between. That
    /// chunk's rows look the same either way, so its change marks in the dump are what would give
    /// away a skipped stamp.
    /// </summary>
    [Fact]
    public void Chunks_a_folded_run_passes_through_are_stamped_as_the_moves_would_stamp_them() =>
        // Entity 2 starts with Health alone; entity 1 holds the chunk of Health and Marker that the run passes.
        AssertPlaybackMatchesDirectChanges([new(Op.AddTag, 2, 0), new(Op.AddPosition, 2, 5)]);

    /// <summary>
    /// Index 40 is the first one after the setup entities. Health is added by type and later with
    /// the value 3, so the last step meets a component that is already there.
    /// </summary>
    [Fact]
    public void A_created_entity_passes_through_the_archetypes_of_its_run() =>
        AssertPlaybackMatchesDirectChanges([new(Op.Create, 40, 0), new(Op.AddHealthType, 40, 0), new(Op.AddTag, 40, 0), new(Op.AddHealth, 40, 3)]);

    /// <summary>
    /// Instance 40 appends 4 to the copied item 78, and loses the template's Health of 77 before
    /// Health is added anew. Instance 41 keeps its Health until SetHealth makes it 6, and its items
    /// end as 78 and 7. There are 42 handles by the time of AddLink, so its value of 1 picks entity
    /// 1.
    /// </summary>
    [Fact]
    public void An_instance_grown_in_its_run_keeps_the_template_values_the_moves_carry() =>
        AssertPlaybackMatchesDirectChanges([new(Op.Instantiate, 40, 0), new(Op.AddTag, 40, 0), new(Op.Append, 40, 4),
            new(Op.RemoveHealth, 40, 0), new(Op.AddPosition, 40, 5), new(Op.AddHealthType, 40, 0), new(Op.Instantiate, 41, 0),
            new(Op.AddLink, 41, 1), new(Op.AddTag, 41, 0), new(Op.SetHealth, 41, 6), new(Op.Append, 41, 7)]);

    /// <summary>
    /// The destroy itself succeeds. The instantiate then finds no template, and the two adds aimed
    /// at the missing copy are skipped with it, which makes three.
    /// </summary>
    [Fact]
    public void An_instance_of_a_template_destroyed_earlier_in_the_buffer_is_not_made()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Health), typeof(Prefab));
        var commands = new CommandBuffer();
        commands.DestroyEntity(template);
        var copy = commands.Instantiate(template);
        commands.AddComponent<Marker>(copy);
        commands.AddComponent(copy, new Position { X = 1 });

        commands.Playback(em);

        Assert.Equal(0, em.EntityCount);
        Assert.Equal(3, commands.SkippedCount);
    }

    /// <summary>
    /// PlayedBack maps a recorded handle to the entity from the latest playback only. The first
    /// playback yields a copy with the template's Health and without its Prefab.
    /// </summary>
    [Fact]
    public void A_buffer_names_the_instances_its_last_playback_made()
    {
        using var world = new World("test");
        var em = world.Manager;
        var template = em.CreateEntity(typeof(Health), typeof(Prefab));
        em.SetComponent(template, new Health { Value = 5 });
        var commands = new CommandBuffer(allowMultiplePlayback: true);
        var copy = commands.Instantiate(template);
        commands.AddComponent<Marker>(copy);
        commands.AddComponent(copy, new Position { X = 2 });

        commands.Playback(em);
        var made = commands.PlayedBack(copy);

        Assert.Equal(5, em.GetComponent<Health>(made).Value);
        Assert.Equal(2, em.GetComponent<Position>(made).X);
        Assert.True(em.HasComponent<Marker>(made) && !em.HasComponent<Prefab>(made));
        // With the template gone the second playback makes nothing, and the handle must give Null,
        // not the instance of the first playback.
        em.DestroyEntity(template);
        commands.Playback(em);
        Assert.Equal(Entity.Null, commands.PlayedBack(copy));
    }

    /// <summary>
    /// The four commands end in the archetype they started from, yet they are not a no-op. When the
    /// first entity leaves, the last row fills its place, giving c, b; coming back puts it behind
    /// them.
    /// </summary>
    [Fact]
    public void Leaving_an_archetype_and_coming_back_puts_the_entity_at_the_end_and_resets_removed_values()
    {
        using var world = new World("test");
        var em = world.Manager;
        var a = em.CreateEntity(typeof(Health), typeof(Position));
        var b = em.CreateEntity(typeof(Health), typeof(Position));
        var c = em.CreateEntity(typeof(Health), typeof(Position));
        em.SetComponent(a, new Health { Value = 5 });
        em.SetComponent(a, new Position { X = 2 });
        var commands = new CommandBuffer();
        commands.AddComponent<Marker>(a);
        commands.RemoveComponent<Health>(a);
        commands.RemoveComponent<Marker>(a);
        commands.AddComponent<Health>(a);

        commands.Playback(em);

        Assert.Equal([c, b, a], em.Query().Read<Health>().Read<Position>().Build().ToEntityArray());
        // Health was removed on the way, so its 5 is lost and it returns as zero; Position was
        // never removed and keeps its 2.
        Assert.Equal(0, em.GetComponent<Health>(a).Value);
        Assert.Equal(2, em.GetComponent<Position>(a).X);
    }
}
