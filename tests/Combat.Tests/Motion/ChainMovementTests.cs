/*
 * Checks how ChainMovementSystem strings fellows behind a head, along the trail of points the head
 * has left. Head lays out a straight trail by hand; Fellows then creates the followers, links each
 * to the one in front and registers it in the head's ChainNodeRecord buffer, so Head must run
 * first. After one or two passes the tests read positions, velocities, indices and the trail
 * itself. A change of the tail marker waits for the damage settlement command buffer, so the test
 * for it runs that system too.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class ChainMovementTests
{
    // A head at (10, 0) that came along the x axis from 0 in steps of 0.1, standing still.
    private static Entity Head(EntityManager em, float length = 10f)
    {
        // The trail runs from oldest to newest, 101 points for length 10, and ends where the head
        // stands. Movement keeps its default of zero, so a pass adds no point of its own.
        var head = em.CreateEntity(typeof(Movement), typeof(LocalTranslation), typeof(ChainHeader));
        em.SetComponent(head, new LocalTranslation { Value = new Vector2(length, 0f) });
        em.AddComponent(head, new ChainNode { Radius = 0.3f });
        em.AddBuffer<ChainNodeRecord>(head);
        var trail = em.AddBuffer<SnakeWaypoint>(head);
        // The cast cuts off decimals, so without rounding a product just under a whole number
        // would lose the last point.
        int steps = (int)MathF.Round(length * 10f);
        // DeltaDistance is the distance from the point before, hence 0 for the first.
        for (int i = 0; i <= steps; i++)
            trail.Add(new SnakeWaypoint { Pos = new Vector2(i * 0.1f, 0f), DeltaDistance = i == 0 ? 0f : 0.1f });
        return head;
    }

    /// <summary>
    /// Builds the fellows in chain order and marks the last as tail. They start at (0, −5), off the
    /// trail, with velocity (3, 3), so a test can tell a fellow the system placed from one it left
    /// alone.
    /// </summary>
    private static Entity[] Fellows(EntityManager em, Entity head, float radius, int count)
    {
        var fellows = new Entity[count];
        for (int i = 0; i < count; i++)
        {
            var fellow = em.CreateEntity(typeof(LocalTranslation), typeof(LocalRotation), typeof(SnakeMoveMode));
            em.SetComponent(fellow, new LocalTranslation { Value = new Vector2(0f, -5f) });
            em.AddComponent(fellow, new ChainNode { Radius = radius });
            em.AddComponent(fellow, new ChainNodeState { Prev = i == 0 ? head : fellows[i - 1] });
            em.AddComponent(fellow, new SnakeNode { Head = head, Index = i });
            // Fast enough to cover the ten-odd units from the start to the rest point in a single
            // pass, which the tests rely on.
            em.AddComponent(fellow, new Movable { maxSpeed = 1000f });
            em.AddComponent(fellow, new Movement { velocity = new Vector2(3f, 3f) });
            if (i == count - 1)
                em.AddComponent(fellow, default(SnakeTail));
            em.GetBuffer<ChainNodeRecord>(head).Add(new ChainNodeRecord { Entity = fellow });
            fellows[i] = fellow;
        }
        return fellows;
    }

    /// <summary>
    /// Measures from x = 10, so it fits heads of the default length.
    /// </summary>
    private static float Behind(EntityManager em, Entity fellow) => 10f - em.GetComponent<LocalTranslation>(fellow).Value.X;

    /// <summary>
    /// The first fellow rests at the sum of both radii, 0.3 + 0.5 = 0.8 in the second row. Those
    /// after it rest at their place in the chain times their own diameter: 2 × 1.0, 3 × 1.0, 4 ×
    /// 1.0. The gap between first and second is therefore 1.2 there, while equal radii in the first
    /// row make the gaps even.
    /// </summary>
    [Theory]
    [InlineData(0.3f, new[] { 0.6f, 1.2f, 1.8f })]
    [InlineData(0.5f, new[] { 0.8f, 2.0f, 3.0f, 4.0f })]
    public void Fellows_rest_their_spacing_behind_the_head_along_the_trail(float radius, float[] expected)
    {
        using var test = new CombatTestWorld();
        var head = Head(test.Manager);
        var fellows = Fellows(test.Manager, head, radius, expected.Length);

        test.Run<ChainMovementSystem>();

        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], Behind(test.Manager, fellows[i]), 3);
            Assert.Equal(0f, test.Manager.GetComponent<LocalTranslation>(fellows[i]).Value.Y, 4);
        }
    }

    [Fact]
    public void A_fellow_on_its_point_stands_with_velocity_zero_and_rotation_90()
    {
        using var test = new CombatTestWorld();
        var head = Head(test.Manager);
        var fellow = Fellows(test.Manager, head, 0.3f, 1)[0];

        // The first pass carries the fellow from (0, −5) to its point; the second finds it there
        // and sets its velocity to zero.
        test.Run<ChainMovementSystem>();
        test.Run<ChainMovementSystem>();

        Assert.Equal(Vector2.Zero, test.Manager.GetComponent<Movement>(fellow).velocity);
        Assert.Equal(90f, test.Manager.GetComponent<LocalRotation>(fellow).Value);
    }

    [Fact]
    public void A_fellow_within_the_move_threshold_stays_put_but_takes_full_speed_toward_its_point()
    {
        using var test = new CombatTestWorld();
        var head = Head(test.Manager);
        var fellow = Fellows(test.Manager, head, 0.3f, 1)[0];
        // The rest point is (9.4, 0), 0.6 behind the head, so the fellow is 0.002 off to the side.
        var near = new Vector2(9.4f, 0.002f);
        test.Manager.SetComponent(fellow, new LocalTranslation { Value = near });

        test.Run<ChainMovementSystem>();

        Assert.Equal(near, test.Manager.GetComponent<LocalTranslation>(fellow).Value);
        var velocity = test.Manager.GetComponent<Movement>(fellow).velocity;
        Assert.Equal(1000f, velocity.Length(), 1e-2f);
        // X is left unchecked, because float error along the summed trail could tip it either way.
        Assert.True(velocity.Y < 0f);
    }

    [Fact]
    public void A_fellow_beyond_a_short_trail_is_left_exactly_as_it_was()
    {
        using var test = new CombatTestWorld();
        // The trail is 1.0 long but the second fellow needs 1.2, so there is no point for it. It
        // is also the tail, and without a place it trims nothing: all 11 points stay.
        var head = Head(test.Manager, length: 1f);
        var fellows = Fellows(test.Manager, head, 0.3f, 2);

        test.Run<ChainMovementSystem>();

        Assert.Equal(new Vector2(0f, -5f), test.Manager.GetComponent<LocalTranslation>(fellows[1]).Value);
        Assert.Equal(new Vector2(3f, 3f), test.Manager.GetComponent<Movement>(fellows[1]).velocity);
        Assert.Equal(11, test.Manager.GetBuffer<SnakeWaypoint>(head).Length);
    }

    [Fact]
    public void The_tail_trims_the_trail_behind_its_own_segment()
    {
        using var test = new CombatTestWorld();
        var head = Head(test.Manager);
        Fellows(test.Manager, head, 0.3f, 2);

        test.Run<ChainMovementSystem>();

        // The tail rests at 8.8; the points before its segment are gone.
        var trail = test.Manager.GetBuffer<SnakeWaypoint>(head);
        // Points lie 0.1 apart, so the range admits 8.7 or 8.8: rounding may put the tail on
        // either side of the point at 8.8.
        Assert.InRange(trail[0].Pos.X, 8.69f, 8.81f);
    }

    [Fact]
    public void A_destroyed_fellow_leaves_and_the_one_behind_closes_onto_the_first()
    {
        using var test = new CombatTestWorld();
        var head = Head(test.Manager);
        var fellows = Fellows(test.Manager, head, 0.3f, 4);
        test.Manager.DestroyEntity(fellows[1]);

        test.Run<ChainMovementSystem>();

        // The pass drops the destroyed entry and renumbers the rest, so fellows[2] goes from index
        // 2 to 1. It then rests at 0.6, level with the first fellow, and not at 1.2.
        Assert.Equal(3, test.Manager.GetBuffer<ChainNodeRecord>(head).Length);
        Assert.Equal(1, test.Manager.GetComponent<SnakeNode>(fellows[2]).Index);
        Assert.Equal(0.6f, Behind(test.Manager, fellows[2]), 3);
        Assert.Equal(Behind(test.Manager, fellows[0]), Behind(test.Manager, fellows[2]), 3);
    }

    [Fact]
    public void A_merged_or_dying_fellow_leaves_and_the_tail_marker_moves_at_the_next_settlement()
    {
        using var test = new CombatTestWorld();
        var head = Head(test.Manager);
        var fellows = Fellows(test.Manager, head, 0.3f, 3);
        // The current tail and the first fellow both drop out, which leaves fellows[1] as the
        // whole chain.
        test.Manager.AddComponent(fellows[2], default(Combat.Enemies.Components.MergedTag));
        test.Manager.AddComponent(fellows[0], default(DyingTag));

        test.Run<ChainMovementSystem>();
        // The marker is a deferred change: absent right after the pass, present once the
        // settlement has played the command buffer back.
        Assert.False(test.Manager.HasComponent<SnakeTail>(fellows[1]));
        test.Run<Combat.Core.BeginDamageSettleEntityCommandBufferSystem>();

        Assert.Equal(fellows[1], test.Manager.GetBuffer<ChainNodeRecord>(head)[0].Entity);
        Assert.Equal(0, test.Manager.GetComponent<SnakeNode>(fellows[1]).Index);
        Assert.True(test.Manager.HasComponent<SnakeTail>(fellows[1]));
        // The merged fellow is still where it started, so the pass did not move it.
        Assert.Equal(new Vector2(0f, -5f), test.Manager.GetComponent<LocalTranslation>(fellows[2]).Value);
    }

    [Fact]
    public void A_moving_head_appends_one_point_per_frame_and_a_head_without_fellows_keeps_only_its_newest()
    {
        using var test = new CombatTestWorld();
        var head = Head(test.Manager, length: 1f);
        test.Manager.SetComponent(head, new Movement { velocity = new Vector2(1f, 0f) });
        // The newest trail point is at 1.0, so this jump gets one point with a DeltaDistance of
        // 0.5, not several spaced 0.1 apart.
        test.Manager.SetComponent(head, new LocalTranslation { Value = new Vector2(1.5f, 0f) });
        Fellows(test.Manager, head, 0.3f, 1);

        test.Run<ChainMovementSystem>();
        var trail = test.Manager.GetBuffer<SnakeWaypoint>(head);
        Assert.Equal(0.5f, trail[trail.Length - 1].DeltaDistance, 4);

        // With no fellow left there is no tail to trim the trail, so the system itself has to keep
        // it from growing.
        test.Manager.GetBuffer<ChainNodeRecord>(head).Clear();
        test.Run<ChainMovementSystem>();

        Assert.Equal(1, test.Manager.GetBuffer<SnakeWaypoint>(head).Length);
    }
}
