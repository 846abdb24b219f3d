/*
 * Checks how whole frames turn velocity, destinations, spins and source links into position and
 * rotation, and which step wins when an entity carries several of them. Most tests build entities
 * with Mover, advance with Frame and compare with values worked out from a 0.1 second step and a
 * top speed of 5, which is 0.5 units per frame. Extra component types passed to Mover select the
 * behaviour under test. Headings are in degrees, 0 along +y and growing clockwise.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class MovementIntegrationTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The extra types are part of the entity from its creation but hold default values, so a
    /// caller that passes MoveToPos must set it, or the destination is the origin.
    /// </summary>
    private static Entity Mover(EntityManager em, Vector2 position, Vector2 velocity, params ComponentType[] extra)
    {
        var types = new List<ComponentType> { typeof(LocalTranslation), typeof(LocalRotation), typeof(Movement), typeof(Movable) };
        types.AddRange(extra);
        var entity = em.CreateEntity(types.ToArray());
        em.SetComponent(entity, new LocalTranslation { Value = position });
        em.SetComponent(entity, new Movement { velocity = velocity });
        em.SetComponent(entity, new Movable { maxSpeed = 5f });
        return entity;
    }

    private static void Frame(CombatTestWorld test) => test.Driver.Step(Dt);

    [Fact]
    public void A_plain_mover_moves_by_its_velocity_times_the_frame_and_a_destination_replaces_the_velocity()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var plain = Mover(em, Vector2.Zero, new Vector2(3f, 4f));
        // The walker has the same velocity as the plain mover but a destination on the other side,
        // so adding the two would show. Only the walk counts: 5 * 0.1 = 0.5 towards -x.
        var walker = Mover(em, Vector2.Zero, new Vector2(3f, 4f), typeof(MoveToPos));
        em.SetComponent(walker, new MoveToPos { Value = new Vector2(-10f, 0f) });

        Frame(test);

        var moved = em.GetComponent<LocalTranslation>(plain).Value;
        Assert.Equal(0.3f, moved.X, 5);
        Assert.Equal(0.4f, moved.Y, 5);
        var walked = em.GetComponent<LocalTranslation>(walker).Value;
        Assert.Equal(-0.5f, walked.X, 5);
        Assert.Equal(0f, walked.Y, 5);
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 0f, 90f)] // a mover at rest faces along +x
    public void Facing_forward_turns_the_heading_and_the_drawn_rotation_to_the_velocity(float x, float y, float heading)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Mover(em, Vector2.Zero, new Vector2(x, y), typeof(AlwaysFaceForward));

        Frame(test);

        Assert.Equal(heading, em.GetComponent<Movement>(bullet).rotation, 3);
        Assert.Equal(heading, em.GetComponent<LocalRotation>(bullet).Value, 3);
    }

    [Fact]
    public void A_heading_follows_each_change_of_velocity_bit_for_bit_and_is_taken_again_when_written_over()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Mover(em, Vector2.Zero, Vector2.Zero, typeof(AlwaysFaceForward));
        // Writes 45 over the heading before each frame, so a result that was merely left in place
        // from an earlier frame cannot pass. Each call advances the whole world by one frame, not
        // just the given entity.
        float Heading(Entity entity, Vector2 velocity)
        {
            em.SetComponent(entity, new Movement { velocity = velocity, rotation = 45f });
            Frame(test);
            return em.GetComponent<Movement>(entity).rotation;
        }

        Assert.Equal(90f, Heading(bullet, Vector2.Zero), 3);
        Assert.Equal(90f, Heading(bullet, Vector2.Zero), 3);
        // Equal to zero, but the arctangent of (0, -0) is a half turn.
        Assert.Equal(-90f, Heading(bullet, new Vector2(-0f, 0f)), 3);
        Assert.Equal(0f, Heading(bullet, new Vector2(0f, 1f)), 3);
        // Entities made after the first frames, with indices past any seen so far.
        var later = Enumerable.Range(0, 100).Select(_ => Mover(em, Vector2.Zero, Vector2.Zero, typeof(AlwaysFaceForward))).ToArray();
        Assert.All(later, entity => Assert.Equal(180f, Heading(entity, new Vector2(0f, -1f)), 3));
        // The second pass sets the same velocity as the first but has overwritten the heading
        // again, so an unchanged velocity is no reason to skip the write.
        Assert.All(later, entity => Assert.Equal(180f, Heading(entity, new Vector2(0f, -1f)), 3));
        // The bullet has kept its velocity of (0, 1) through all the frames run for the later
        // entities, and its heading must have stayed its own.
        Assert.Equal(0f, em.GetComponent<Movement>(bullet).rotation, 3);
    }

    /// <summary>
    /// One frame covers at most 0.5. A distance of 0.3 is shorter, so the step is cut to it; a
    /// distance of 2 uses the full step; 0.002 is near enough that the walker does not move at all.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)] // lands on the destination, not past it
    [InlineData(2f, 0.5f)]
    [InlineData(0.002f, 0f)] // already counts as arrived
    public void A_destination_is_walked_to_at_top_speed_and_never_overshot(float distance, float expected)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var walker = Mover(em, new Vector2(1f, 1f), Vector2.Zero, typeof(MoveToPos));
        em.SetComponent(walker, new MoveToPos { Value = new Vector2(1f, 1f + distance) });

        Frame(test);

        Assert.Equal(1f + expected, em.GetComponent<LocalTranslation>(walker).Value.Y, 5);
        Assert.Equal(1f, em.GetComponent<LocalTranslation>(walker).Value.X);
        Frame(test);
        // The second frame shows that arrival is stable: 0.3 stays at 0.3, while 2 goes on to 1.0.
        // For 0.002 the expected step is 0, so the walker still stands at its start.
        Assert.Equal(1f + Math.Min(distance, 2 * expected), em.GetComponent<LocalTranslation>(walker).Value.Y, 5);
    }

    [Fact]
    public void A_walker_faces_its_destination_and_one_standing_on_it_faces_along_plus_x()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var walker = Mover(em, Vector2.Zero, Vector2.Zero, typeof(MoveToPos));
        em.SetComponent(walker, new MoveToPos { Value = new Vector2(-3f, 0f) });
        var arrived = Mover(em, new Vector2(2f, 2f), Vector2.Zero, typeof(MoveToPos));
        em.SetComponent(arrived, new MoveToPos { Value = new Vector2(2f, 2f) });
        // The heading of 33 must not reach the drawn rotation. With a zero offset to the
        // destination the result is 90, the same rule as for a mover at rest.
        em.SetComponent(arrived, new Movement { rotation = 33f });

        Frame(test);

        Assert.Equal(-90f, em.GetComponent<LocalRotation>(walker).Value, 3);
        Assert.Equal(90f, em.GetComponent<LocalRotation>(arrived).Value, 3);
    }

    [Fact]
    public void A_walker_that_dies_on_arrival_is_tagged_dying_in_the_frame_it_arrives_and_not_before()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var near = Mover(em, Vector2.Zero, Vector2.Zero, typeof(MoveToPos), typeof(MoveToPosAutoDying));
        // Within the arrival distance from the start, so it is tagged in the first frame without
        // having moved.
        em.SetComponent(near, new MoveToPos { Value = new Vector2(0.002f, 0f) });
        var far = Mover(em, Vector2.Zero, Vector2.Zero, typeof(MoveToPos), typeof(MoveToPosAutoDying));
        // Needs two frames: the first reaches 0.5, the second is cut short at 0.8 and must add the
        // tag in that same frame.
        em.SetComponent(far, new MoveToPos { Value = new Vector2(0.8f, 0f) });

        Frame(test);
        Assert.True(em.HasComponent<DyingTag>(near));
        Assert.Equal(Vector2.Zero, em.GetComponent<LocalTranslation>(near).Value);
        Assert.False(em.HasComponent<DyingTag>(far));

        Frame(test);
        Assert.True(em.HasComponent<DyingTag>(far));
    }

    /// <summary>
    /// Half a turn per second over 0.1 seconds is 18 degrees. 350 + 18 = 368 wraps to 8, while 10 -
    /// 18 = -8 and -350 + 18 = -332 lie within a full turn and keep their negative sign.
    /// </summary>
    [Theory]
    [InlineData(350f, 0.5f, 8f)]
    [InlineData(10f, -0.5f, -8f)] // a backward spin keeps the sign of the sum
    [InlineData(-350f, 0.5f, -332f)]
    public void A_spin_turns_by_its_turns_per_second_and_wraps_at_a_full_turn(float start, float turnsPerSecond, float expected)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var spinner = Mover(em, Vector2.Zero, new Vector2(1f, 0f), typeof(SelfRotate), typeof(MoveToPos));
        em.SetComponent(spinner, new SelfRotate { CirclesPerSecond = turnsPerSecond });
        em.SetComponent(spinner, new LocalRotation { Value = start });
        // The heading towards this destination would be 45, so the expected values also show that
        // the spin wins over facing the destination.
        em.SetComponent(spinner, new MoveToPos { Value = new Vector2(5f, 5f) });

        Frame(test);

        Assert.Equal(expected, em.GetComponent<LocalRotation>(spinner).Value, 3);
    }

    /// <summary>
    /// Each step is a quarter of the period, so the angle changes by 22.5. Type 1 runs back down
    /// from 90 and reaches 0 in the eighth frame; the other type goes from 90 straight to 22.5, so
    /// the start angle itself never shows.
    /// </summary>
    public static TheoryData<int, float[]> TimedTurns() => new()
    {
        { 1, [22.5f, 45f, 67.5f, 90f, 67.5f, 45f, 22.5f, 0f, 22.5f] },
        { 0, [22.5f, 45f, 67.5f, 90f, 22.5f, 45f, 67.5f, 90f, 22.5f] },
    };

    [Theory]
    [MemberData(nameof(TimedTurns))]
    public void A_timed_turn_swings_back_for_type_1_and_restarts_for_other_types(int type, float[] expected)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var turner = Mover(em, Vector2.Zero, Vector2.Zero, typeof(LerpSelfRotate), typeof(MoveToPos));
        em.SetComponent(turner, new LerpSelfRotate { Type = type, Start = 0f, End = 90f, MaxTime = 1f });
        em.SetComponent(turner, new MoveToPos { Value = new Vector2(0f, 9f) });

        var actual = new float[expected.Length];
        for (int i = 0; i < actual.Length; i++)
        {
            test.Driver.Step(0.25f);
            actual[i] = em.GetComponent<LocalRotation>(turner).Value;
        }

        // Exact comparison works because 0.25 and the multiples of 22.5 have exact float values; a
        // step such as 0.1 would need a tolerance.
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_timed_turn_without_a_period_sits_at_its_end_and_restarts_every_frame()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var turner = Mover(em, Vector2.Zero, Vector2.Zero, typeof(LerpSelfRotate));
        // A zero MaxTime must yield the end angle and not a division by zero. After two frames
        // NowTime is still 0, so the time does not pile up.
        em.SetComponent(turner, new LerpSelfRotate { Type = 0, Start = 10f, End = 40f, MaxTime = 0f });

        Frame(test);
        Frame(test);

        Assert.Equal(40f, em.GetComponent<LocalRotation>(turner).Value);
        Assert.Equal(0f, em.GetComponent<LerpSelfRotate>(turner).NowTime);
    }

    [Fact]
    public void Claimed_movers_are_left_to_their_own_step()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var missile = Mover(em, Vector2.Zero, new Vector2(1f, 0f), typeof(MissileMovement), typeof(MoveToPos));
        em.SetComponent(missile, new MoveToPos { Value = new Vector2(0f, 5f) });
        // Differs from both possible headings, 90 along the velocity and 0 towards the
        // destination, so the check below shows which step wrote the rotation.
        em.SetComponent(missile, new LocalRotation { Value = 12f });
        var spinner = Mover(em, Vector2.Zero, Vector2.Zero, typeof(SelfRotate));
        em.SetComponent(spinner, new Movement { rotation = 77f });
        em.SetComponent(spinner, new SelfRotate { CirclesPerSecond = 0.25f });

        Frame(test);

        // The homing step alone: no acceleration keeps the velocity, and neither the velocity step nor the walk to
        // the destination moves it again; its rotation is its own heading, not the one towards the destination.
        var missileAt = em.GetComponent<LocalTranslation>(missile).Value;
        Assert.Equal(0.1f, missileAt.X, 5);
        Assert.Equal(0f, missileAt.Y, 5);
        Assert.Equal(90f, em.GetComponent<LocalRotation>(missile).Value, 4);
        // A quarter turn per second over 0.1 seconds is 9 degrees from a start of 0; the heading
        // of 77 in Movement is not copied over it.
        Assert.Equal(9f, em.GetComponent<LocalRotation>(spinner).Value, 4);
    }

    [Fact]
    public void A_reversed_mover_that_nothing_steers_swings_in_place()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var mover = Mover(em, Vector2.Zero, new Vector2(2f, 0f), typeof(BuffOpposite));

        var positions = new float[4];
        for (int i = 0; i < positions.Length; i++)
        {
            Frame(test);
            positions[i] = em.GetComponent<LocalTranslation>(mover).Value.X;
        }

        // The velocity is reversed before it is applied, so the first frame goes to -0.2 and the
        // second comes back to 0. If the reversal came after the move, the series would start at
        // 0.2.
        Assert.Equal([-0.2f, 0f, -0.2f, 0f], positions.Select(x => MathF.Round(x, 5)));
        Assert.Equal(0f, em.GetComponent<Movement>(mover).rotation);
    }

    [Fact]
    public void A_rotation_synced_to_its_source_becomes_relative_to_it_unless_the_entity_walks_to_a_destination()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = em.CreateEntity(typeof(LocalRotation));
        em.SetComponent(source, new LocalRotation { Value = 30f });
        // Has no LocalRotation, so there is nothing to subtract and its follower keeps 100.
        var orphan = em.CreateEntity();
        ComponentType[] synced = [typeof(SourceEntity), typeof(SyncSourceRotation), typeof(LocalRotation), typeof(Movement)];
        var follower = em.CreateEntity(synced);
        var walker = em.CreateEntity([.. synced, typeof(MoveToPos)]);
        var lost = em.CreateEntity(synced);
        foreach (var (entity, from) in new[] { (follower, source), (walker, source), (lost, orphan) })
        {
            em.SetComponent(entity, new SourceEntity(from));
            em.SetComponent(entity, new LocalRotation { Value = 100f });
            em.AddComponent<SelfRotate>(entity); // keeps the heading copy off the result
        }

        Frame(test);

        // The follower's 100 less the source's 30 gives 70. The added SelfRotate has a speed of 0
        // and so changes nothing itself.
        Assert.Equal(70f, em.GetComponent<LocalRotation>(follower).Value);
        Assert.Equal(100f, em.GetComponent<LocalRotation>(walker).Value);
        Assert.Equal(100f, em.GetComponent<LocalRotation>(lost).Value);
    }

    [Fact]
    public void A_chase_whose_target_is_gone_keeps_the_last_destination_until_the_next_tick_settles_then_flies_on()
    {
        using var test = new CombatTestWorld();
        // Ten ticks a second against frames of 0.02 seconds give about five frames per tick, which
        // leaves frames between ticks where only the per-frame steps run.
        test.Context.SetSimulationFps(10);
        var em = test.Manager;
        var target = em.CreateEntity(typeof(LocalTranslation));
        em.SetComponent(target, new LocalTranslation { Value = new Vector2(0f, 100f) });
        var chaser = Mover(em, Vector2.Zero, new Vector2(1f, 0f), typeof(Target), typeof(ChaseTarget), typeof(MoveToPos));
        em.SetComponent(chaser, new Target { Value = target });
        const float frame = 0.02f;
        // Runs up to a tick, so the frames that follow lie between ticks and the loop below has
        // some to check before the next one.
        while (!test.Driver.Step(frame).TickRan) { }
        test.Driver.Step(frame);
        em.SetComponent(target, new LocalTranslation { Value = new Vector2(0f, 50f) });
        test.Driver.Step(frame);
        // The target moved after the tick, yet the destination has already followed it, so it is
        // refreshed per frame and not only per tick.
        Assert.Equal(new Vector2(0f, 50f), em.GetComponent<MoveToPos>(chaser).Value);

        em.DestroyEntity(target);
        bool ticked;
        do
        {
            var before = em.GetComponent<LocalTranslation>(chaser).Value;
            ticked = test.Driver.Step(frame).TickRan;
            // The tick frame is left out of the checks, because in it the destination is removed.
            // Until then the chaser walks on towards the last known place, 5 * 0.02 = 0.1 per
            // frame.
            if (ticked)
                break;
            Assert.Equal(new Vector2(0f, 50f), em.GetComponent<MoveToPos>(chaser).Value);
            Assert.Equal(before.Y + 5f * frame, em.GetComponent<LocalTranslation>(chaser).Value.Y, 4);
        }
        while (true);

        Assert.False(em.HasComponent<MoveToPos>(chaser));
        Assert.False(em.HasComponent<ChaseTarget>(chaser));
        var flying = em.GetComponent<LocalTranslation>(chaser).Value;
        test.Driver.Step(frame);
        // The velocity of (1, 0) was kept unused during the chase and takes over once the
        // destination is gone, adding 0.02 along x per frame.
        Assert.Equal(flying.X + frame, em.GetComponent<LocalTranslation>(chaser).Value.X, 5);
    }
}
