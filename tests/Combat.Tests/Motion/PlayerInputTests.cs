/*
 * Checks how a frame turns the joystick input on the context into the hero's heading, velocity,
 * position and action counters. Hero builds the entity and normally publishes it on the context;
 * Frame sets the input, steps the world once and returns the resulting Movement. The context is
 * shared state that stays as it was set, so input and position overrides act in every later frame
 * until they are changed. The order inside a frame matters too: the hero's position is published
 * before its velocity moves it.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class PlayerInputTests
{
    private const float MaxSpeed = 4f;

    /// <summary>
    /// Entity and position are published together, so the context agrees with the hero before the
    /// first frame. Passing false leaves the context untouched.
    /// </summary>
    private static Entity Hero(CombatTestWorld test, Vector2 position = default, bool published = true)
    {
        var em = test.Manager;
        var hero = em.CreateEntity(typeof(PlayerTag), typeof(PlayerInput), typeof(Movement), typeof(Movable),
            typeof(ActionCounter), typeof(LocalTranslation));
        em.SetComponent(hero, new Movable { maxSpeed = MaxSpeed });
        em.SetComponent(hero, new LocalTranslation { Value = position });
        if (published)
        {
            test.Context.playerEntity = hero;
            test.Context.playerPos = position;
        }
        return hero;
    }

    // The velocity is read back after the frame's own integration moved the hero by it.
    private static Movement Frame(CombatTestWorld test, Entity hero, Vector2 input, float dt = 0.02f)
    {
        test.Context.input = input;
        test.Driver.Step(dt);
        return test.Manager.GetComponent<Movement>(hero);
    }

    /// <summary>
    /// The edge of the dead zone lies between strengths 0.00707 and 0.0141, the latter from an
    /// input of 0.02. Past it the strength no longer matters: (0, -0.5) still gives the full speed
    /// of 4, and (1, 1) gives about 2.83 on each axis. Inside it the heading stays at its initial
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f, false, 0f)] // strength 0.00707, inside the dead zone
    [InlineData(0.02f, 0f, true, 90f)]
    [InlineData(1f, 0f, true, 90f)]
    [InlineData(0f, 1f, true, 0f)]
    [InlineData(0f, -0.5f, true, 180f)]
    [InlineData(1f, 1f, true, 45f)]
    public void The_joystick_gives_the_heading_and_full_speed_along_its_direction_past_the_dead_zone(
        float x, float y, bool moves, float heading)
    {
        using var test = new CombatTestWorld();
        var hero = Hero(test);

        var movement = Frame(test, hero, new Vector2(x, y));

        var direction = moves ? Vector2.Normalize(new Vector2(x, y)) : Vector2.Zero;
        Assert.Equal(heading, movement.rotation, 3);
        Assert.Equal(MaxSpeed * direction.X, movement.velocity.X, 4);
        Assert.Equal(MaxSpeed * direction.Y, movement.velocity.Y, 4);
        // The raw input is stored, neither normalised nor zeroed by the dead zone.
        Assert.Equal(new Vector2(x, y), test.Manager.GetComponent<PlayerInput>(hero).axis);
    }

    [Fact]
    public void Releasing_the_joystick_stops_at_once_without_rates_and_slows_by_the_deceleration_along_the_last_heading()
    {
        // The block disposes the first world before the second one is created.
        using (var test = new CombatTestWorld())
        {
            var plain = Hero(test);
            Frame(test, plain, new Vector2(0f, 1f));
            Assert.Equal(Vector2.Zero, Frame(test, plain, Vector2.Zero).velocity);
        }

        using var slowing = new CombatTestWorld();
        var hero = Hero(slowing);
        // A deceleration of 5 over 0.02 s takes off a tenth of the speed each frame: 4, 3.6, 3.24,
        // 2.916. The acceleration stays 0, and the hero still reaches full speed in its first
        // frame.
        slowing.Manager.AddComponent(hero, new Accelerate { deceleration = 5f });
        Frame(slowing, hero, new Vector2(-1f, 0f));
        var speeds = new float[3];
        for (int i = 0; i < speeds.Length; i++)
        {
            var movement = Frame(slowing, hero, Vector2.Zero);
            Assert.Equal(-90f, movement.rotation, 3);
            Assert.True(movement.velocity.X < 0f && MathF.Abs(movement.velocity.Y) < 1e-4f);
            speeds[i] = movement.velocity.Length();
        }
        Assert.Equal([3.6f, 3.24f, 2.916f], speeds.Select(s => MathF.Round(s, 4)));
    }

    /// <summary>
    /// The share is 10 * 0.02 = 0.2. The first frame gives 4 * 0.2 = 0.8 and the second 0.8 + 3.2 *
    /// 0.2 = 1.44, so the speed approaches the top without overshooting.
    /// </summary>
    [Fact]
    public void Acceleration_closes_that_share_of_the_gap_to_top_speed_each_frame()
    {
        using var test = new CombatTestWorld();
        var hero = Hero(test);
        test.Manager.AddComponent(hero, new Accelerate { acceleration = 10f });

        var first = Frame(test, hero, new Vector2(1f, 0f)).velocity.X;
        var second = Frame(test, hero, new Vector2(1f, 0f)).velocity.X;

        Assert.Equal(0.8f, first, 4);
        Assert.Equal(0.8f + (MaxSpeed - 0.8f) * 0.2f, second, 4);
    }

    [Fact]
    public void The_hero_is_published_on_the_context_with_its_position_at_the_start_of_the_frame()
    {
        using var test = new CombatTestWorld();
        var hero = Hero(test, new Vector2(2f, 3f));

        // The hero moves 4 * 0.1 = 0.4 in this frame, but that happens after publishing, so the
        // context shows 2.4 only in the next one.
        Frame(test, hero, new Vector2(1f, 0f), dt: 0.1f);
        Assert.Equal(hero, test.Context.playerEntity);
        Assert.Equal(new Vector2(2f, 3f), test.Context.playerPos);

        Frame(test, hero, new Vector2(1f, 0f), dt: 0.1f);
        Assert.Equal(2.4f, test.Context.playerPos.X, 4);
    }

    [Fact]
    public void Position_overrides_place_and_move_the_hero_in_every_frame_until_cleared()
    {
        using var test = new CombatTestWorld();
        var hero = Hero(test);
        // X and Z of the override become X and Y on the plane, and the middle component is
        // ignored; 99 would show up if it were used. A zero vector means no override.
        test.Context.RayCastHit = new Vector3(5f, 99f, -2f);
        Frame(test, hero, Vector2.Zero);
        Assert.Equal(new Vector2(5f, -2f), test.Manager.GetComponent<LocalTranslation>(hero).Value);

        // The frame does not clear the override itself; left set, it would put the hero back on
        // (5, -2) every time and hide the offset.
        test.Context.RayCastHit = Vector3.Zero;
        // The offset is added whole in each frame, not scaled by its length: two frames of (1,
        // 0.5) lead from (5, -2) to (7, -1).
        test.Context.OffSetPos = new Vector3(1f, 7f, 0.5f);
        Frame(test, hero, Vector2.Zero);
        Frame(test, hero, Vector2.Zero);
        Assert.Equal(new Vector2(7f, -1f), test.Manager.GetComponent<LocalTranslation>(hero).Value);

        test.Context.OffSetPos = Vector3.Zero;
        Frame(test, hero, Vector2.Zero);
        Assert.Equal(new Vector2(7f, -1f), test.Manager.GetComponent<LocalTranslation>(hero).Value);
    }

    /// <summary>
    /// Three frames of 0.1 s: the hero is placed at (5, 0), the jump is counted as 5 units moved,
    /// then it stands. Duration therefore sums to 0.3, while standTime holds only the last 0.1
    /// because the moving frame cleared the first one.
    /// </summary>
    [Fact]
    public void The_hero_and_its_computer_driven_allies_count_the_hero_moving_or_standing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(test);
        // Visited after the hero, which has already published its new position by then.
        var ally = em.CreateEntity(typeof(ClanPUBGAiTag), typeof(Movement), typeof(Movable), typeof(ActionCounter));
        em.SetComponent(ally, new Movement { rotation = 12f, velocity = new Vector2(0.5f, 0.5f) });
        em.SetComponent(ally, new Movable { maxSpeed = 9f });
        test.Context.RayCastHit = new Vector3(5f, 0f, 0f);
        Frame(test, hero, Vector2.Zero, dt: 0.1f);
        test.Context.RayCastHit = Vector3.Zero;
        Frame(test, hero, Vector2.Zero, dt: 0.1f); // the jump counts as this frame's displacement
        Assert.Equal(1, em.GetComponent<ActionCounter>(ally).curMoveDistance);
        Frame(test, hero, Vector2.Zero, dt: 0.1f);

        foreach (var unit in new[] { hero, ally })
        {
            var counter = em.GetComponent<ActionCounter>(unit);
            var distance = new TriggerRecord { type = EnumDefine.TriggerType.MoveDistance };
            counter.MakeSnapshot(ref distance);
            Assert.Equal(5, distance.value);
            Assert.Equal(0.3, counter.duration, 5);
            Assert.Equal(0.1, counter.standTime, 5); // moving and standing clear each other
            Assert.Equal(0.0, counter.moveTime);
            Assert.Equal(0, counter.curMoveDistance);
        }
        // Sharing the hero's counting does not mean sharing its steering: the ally keeps its own
        // heading and velocity.
        Assert.Equal(new Movement { rotation = 12f, velocity = new Vector2(0.5f, 0.5f) }, em.GetComponent<Movement>(ally));
    }

    [Fact]
    public void Without_a_hero_to_read_nothing_is_driven()
    {
        using var test = new CombatTestWorld();
        var hero = Hero(test, published: false);
        // The PlayerTag alone is not enough. The hero is reached through the context, and the
        // frame does not look it up and publish it by itself.
        test.Context.playerEntity = Entity.Null;

        var movement = Frame(test, hero, new Vector2(1f, 0f));

        Assert.Equal(default, movement);
        Assert.Equal(Entity.Null, test.Context.playerEntity);
        Assert.Equal(0.0, test.Manager.GetComponent<ActionCounter>(hero).duration);
    }

    [Fact]
    public void A_dying_hero_stands_still_with_its_heading_and_is_no_longer_driven()
    {
        using var test = new CombatTestWorld();
        var hero = Hero(test);
        Frame(test, hero, new Vector2(1f, 0f));
        test.Manager.AddComponent<DyingTag>(hero);
        // Both the offset and the new input below would change a living hero. Position, heading
        // and stored axis must instead stay as the first frame left them, with only the velocity
        // zeroed.
        test.Context.OffSetPos = new Vector3(1f, 0f, 1f);
        var at = test.Manager.GetComponent<LocalTranslation>(hero).Value;

        var movement = Frame(test, hero, new Vector2(0f, 1f));

        Assert.Equal(Vector2.Zero, movement.velocity);
        Assert.Equal(90f, movement.rotation, 3);
        Assert.Equal(at, test.Manager.GetComponent<LocalTranslation>(hero).Value);
        Assert.Equal(new Vector2(1f, 0f), test.Manager.GetComponent<PlayerInput>(hero).axis);
    }
}
