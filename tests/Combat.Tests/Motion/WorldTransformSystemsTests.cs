/*
 * Checks how the local translation, rotation and scale of an entity reach its WorldTransform, and
 * which entities and writes are left alone. Most tests place an entity with Placed, tick the
 * combat world, then write either a local component or the world transform and tick again to see
 * which value survives. The last test adds its own mover, StepRight, to the movement group and
 * compares both positions frame by frame.
 */
using System.Numerics;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others that name the same collection.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class WorldTransformSystemsTests
{
    private static Entity Placed(EntityManager em, Vector2 position, float rotation = 0f, float scale = 1f)
    {
        var entity = em.CreateEntity(typeof(LocalTranslation), typeof(LocalRotation), typeof(LocalScale), typeof(WorldTransform));
        em.SetComponent(entity, new LocalTranslation { Value = position });
        em.SetComponent(entity, new LocalRotation { Value = rotation });
        em.SetComponent(entity, new LocalScale { Value = scale });
        return entity;
    }

    [Fact]
    public void The_world_transform_copies_the_local_components_and_a_missing_scale_counts_as_1()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var full = Placed(em, new Vector2(1f, 2f), 30f, 2f);
        // This entity has neither rotation nor scale. The rotation falls back to 0 but the scale
        // to 1, which differs from the zero a default struct would hold.
        var bare = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        em.SetComponent(bare, new LocalTranslation { Value = new Vector2(5f, 6f) });

        test.Tick();

        Assert.Equal(new WorldTransform { Position = new Vector2(1f, 2f), Rotation = 30f, Scale = 2f }, em.GetComponent<WorldTransform>(full));
        Assert.Equal(new WorldTransform { Position = new Vector2(5f, 6f), Rotation = 0f, Scale = 1f }, em.GetComponent<WorldTransform>(bare));
    }

    public static TheoryData<Type> Claimants() => new(typeof(SyncSourceTranslation), typeof(SyncSourceRotation), typeof(SyncSourceTrans2D));

    [Theory]
    [MemberData(nameof(Claimants))]
    public void An_entity_whose_world_transform_is_claimed_by_attachment_keeps_what_its_creator_wrote(Type claimant)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var attached = Placed(em, new Vector2(3f, 3f));
        // The local components from Placed stay on the entity, so it is the claimant type alone
        // that stops them from overwriting the written value. Each claimant is tried by itself, so
        // one is enough.
        em.AddComponent(attached, ComponentType.FromType(claimant));
        var written = new WorldTransform { Position = new Vector2(-8f, 1f), Rotation = 12f, Scale = 4f };
        em.SetComponent(attached, written);

        test.Ticks(3);

        Assert.Equal(written, em.GetComponent<WorldTransform>(attached));
    }

    [Fact]
    public void A_disabled_entity_keeps_its_last_world_transform()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Placed(em, new Vector2(1f, 1f));
        test.Tick();
        // The tick before has already composed (1, 1). The local position written after disabling
        // differs, so a composition that still ran would show as (9, 9).
        em.AddComponent<Disabled>(unit);
        em.SetComponent(unit, new LocalTranslation { Value = new Vector2(9f, 9f) });

        test.Ticks(2);

        Assert.Equal(new Vector2(1f, 1f), em.GetComponent<WorldTransform>(unit).Position);
    }

    [Fact]
    public void A_value_written_into_the_world_transform_lasts_until_a_local_component_is_written_or_the_chunk_changes()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Placed(em, new Vector2(1f, 1f));
        test.Tick();
        var written = new WorldTransform { Position = new Vector2(7f, 7f), Rotation = 45f, Scale = 3f };
        em.SetComponent(unit, written);

        test.Ticks(3); // both compositions run in every one of these frames
        Assert.Equal(written, em.GetComponent<WorldTransform>(unit));

        // Writing one local component brings back all three: position and scale return to the
        // local (1, 1) and 1 although only the rotation was written.
        em.SetComponent(unit, new LocalRotation { Value = 10f });
        test.Tick();
        Assert.Equal(new WorldTransform { Position = new Vector2(1f, 1f), Rotation = 10f, Scale = 1f }, em.GetComponent<WorldTransform>(unit));

        em.SetComponent(unit, written);
        // The neighbour has the same component types and so shares the chunk. Its arrival causes
        // the whole chunk to be composed again, which also overwrites the value written by hand
        // into the first unit.
        Placed(em, Vector2.Zero); // a new neighbour in the same chunk
        test.Tick();
        Assert.Equal(new Vector2(1f, 1f), em.GetComponent<WorldTransform>(unit).Position);
    }

    [Fact]
    public void Movement_in_a_frame_shows_in_the_world_transform_only_from_the_next_frame_on()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Placed(em, Vector2.Zero);
        StepRight.Install(test.World);

        for (int frame = 1; frame <= 4; frame++)
        {
            test.Driver.Step(1f / 60);
            // The local position runs one frame ahead of the world position: after frame 1 they
            // are 1 and 0, after frame 4 they are 4 and 3. Code that reads WorldTransform after
            // movement therefore sees the position from before this frame's move.
            Assert.Equal(frame, em.GetComponent<LocalTranslation>(unit).Value.X);
            Assert.Equal(frame - 1, em.GetComponent<WorldTransform>(unit).Position.X);
        }
    }

    // A mover of the movement group: one unit to the right per pass.
    [NoAutoCreate, InGroup(typeof(CombatMovementSystemGroup))]
    private sealed class StepRight : SystemBase
    {
        private EntityQuery _movers = null!;

        /// <summary>
        /// The movement group must already exist in the world, as it is only looked up here.
        /// Sorting after the addition gives the new system its place among the group's members.
        /// </summary>
        public static void Install(World world)
        {
            var group = world.GetExistingSystem<CombatMovementSystemGroup>()!;
            group.AddSystemToUpdateList(world.GetOrCreateSystem<StepRight>());
            group.SortSystems();
        }

        protected override void OnCreate() => _movers = Query().ReadWrite<LocalTranslation>().Build();

        protected override void OnUpdate()
        {
            foreach (var chunk in _movers.Chunks)
            {
                // The loop variable is a ref into the chunk's storage, so the addition changes the
                // component itself and not a copy.
                foreach (ref var translation in chunk.ReadWrite<LocalTranslation>())
                    translation.Value.X += 1f;
            }
        }
    }
}
