/*
 * Checks how a bullet changes course when it meets a border or a character. The border arithmetic
 * is tested directly through ReboundInBox with plain numbers. The other tests build a bullet with
 * Rebounder, giving it one rebound component, then run a tick and read back its velocity,
 * rotation, position and lifetime. A tick here applies the rebound but does not move the bullet or
 * age it, so positions are set by hand and a change in lifetime comes from the rebound alone.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

/// <summary>
/// xUnit runs test classes of the same collection one after another, so these tests do not overlap
/// with others that carry this name.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BulletReboundTests
{
    private static readonly Vector2 Min = new(-10f, -10f);
    private static readonly Vector2 Max = new(10f, 10f);

    /// <summary>
    /// The next position is the position plus velocity times the step of 0.1. From 9.95 at speed 1
    /// that is 10.05, past 10, so x is reversed; from 9 it is 9.1 and nothing changes. At 11 with
    /// speed -2 the bullet reaches 10.8, still outside, yet it keeps its course because it is
    /// already heading inward. The last row does the same on y and leaves x alone.
    /// </summary>
    [Theory]
    [InlineData(9.95f, 0f, 1f, 0f, -1f, 0f)]    // next position beyond the right border: reversed
    [InlineData(9f, 0f, 1f, 0f, 1f, 0f)]        // stays inside this tick
    [InlineData(11f, 0f, -2f, 0f, -2f, 0f)]     // outside and coming back fast enough
    [InlineData(11f, 0f, 0f, 5f, -1f, 5f)]      // no speed across: a unit speed towards the centre
    [InlineData(9.99f, 0f, 0.5f, 4f, -4f, 4f)]  // crawling across takes the speed along the border
    [InlineData(0f, 9.95f, 3f, 1f, 3f, -1f)]
    public void ReboundInBox_reverses_only_what_would_carry_the_bullet_out(float px, float py, float vx, float vy, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey),
            BulletDamageSystem.ReboundInBox(Min, Max, new Vector2(vx, vy), 0.1f, Vector2.Zero, new Vector2(px, py)));

    /// <summary>
    /// The type of the rebound component selects the rule under test. A maxLifetime of 10 makes the
    /// cost of a turn easy to read: ClashDecLiftTime is a share of it, so 0.1 adds 1 to lifetime.
    /// The rotation of 90 is a marker that shows whether a rebound touches the rotation.
    /// </summary>
    private static Entity Rebounder<T>(EntityManager em, Vector2 at, Vector2 velocity, T rebound) where T : unmanaged
    {
        var bullet = Bullet(em, Hero(em), new BulletData { maxLifetime = 10f });
        em.SetComponent(bullet, new LocalTranslation { Value = at });
        em.AddComponent(bullet, new Movement { velocity = velocity, rotation = 90f });
        em.AddComponent(bullet, rebound);
        return bullet;
    }

    [Fact]
    public void A_screen_rebound_limited_to_two_turns_twice_and_then_leaves_the_screen()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // No camera: the screen is a point at the origin, grown by the extent less half a unit to the box [-5, 5].
        test.Context.GlobalConfig.screenReboundExtent = new Vector2(5.5f, 5.5f);
        var bullet = Rebounder(em, new Vector2(4.95f, 0f), new Vector2(1f, 0f),
            new ReboundOnHitScreenTag { LimitTimes = 2, ClashDecLiftTime = 0.1f });
        var velocities = new List<float>();
        // The bullet is put just inside alternating borders before each tick, heading outward each
        // time. The third pass would turn it again, but Times has reached the limit of 2, so the
        // velocity stays 1.
        foreach (float x in new[] { 4.95f, -4.95f, 4.95f })
        {
            em.SetComponent(bullet, new LocalTranslation { Value = new Vector2(x, 0f) });
            test.Tick();
            velocities.Add(em.GetComponent<Movement>(bullet).velocity.X);
        }
        Assert.Equal([-1f, 1f, 1f], velocities);
        Assert.Equal(2, em.GetComponent<ReboundOnHitScreenTag>(bullet).Times);
        // Two turns at 0.1 of the maximum of 10 make 2; the third pass costs nothing.
        Assert.Equal(2f, em.GetComponent<BulletData>(bullet).lifetime, 5);
        Assert.Equal(90f, em.GetComponent<Movement>(bullet).rotation);
    }

    [Fact]
    public void An_arena_rebound_beyond_the_border_flips_every_tick_whichever_way_it_moves()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        test.Context.MapArea = new MapAreaLimit { Type = 4, Args = FixedList32Bytes<float>.From([-10f, 10f]) };
        // At 12 the bullet is beyond the border of 10 and stays there, so the second tick reverses
        // it again although it was then heading inward.
        var bullet = Rebounder(em, new Vector2(12f, 0f), new Vector2(1f, 0f), new ReboundOnHitBoundTag { ClashDecLiftTime = 0.5f });

        test.Tick();
        Assert.Equal(-1f, em.GetComponent<Movement>(bullet).velocity.X);
        test.Tick();
        Assert.Equal(1f, em.GetComponent<Movement>(bullet).velocity.X);
        // Two flips at 0.5 of the maximum of 10. The bullet still exists when its lifetime equals
        // that maximum, and its position has not been corrected.
        Assert.Equal(10f, em.GetComponent<BulletData>(bullet).lifetime, 5);
        Assert.Equal(12f, em.GetComponent<LocalTranslation>(bullet).Value.X);
    }

    [Fact]
    public void In_a_boss_fight_the_arena_rebound_also_puts_the_bullet_back_on_the_border()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        test.Context.MapArea = new MapAreaLimit { Type = 4, Args = FixedList32Bytes<float>.From([-10f, 10f]) };
        // The two areas act together: x is put back to 10 from the map area, not 20, and y to 5
        // from the boss area.
        test.Context.BossFightArea = new MapAreaLimit { Type = 5, Args = FixedList32Bytes<float>.From([-20f, 20f, -5f, 5f]) };
        var bullet = Rebounder(em, new Vector2(12f, 6f), new Vector2(1f, 1f), new ReboundOnHitBoundTag());

        test.Tick();

        Assert.Equal(new Vector2(-1f, 1f), em.GetComponent<Movement>(bullet).velocity); // x first, one axis a tick
        Assert.Equal(new Vector2(10f, 5f), em.GetComponent<LocalTranslation>(bullet).Value);
    }

    [Fact]
    public void Without_map_limits_the_arena_rebound_never_turns()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // The bullet is far out on purpose: with no area set there is no border to cross, so
        // neither velocity nor lifetime changes.
        var bullet = Rebounder(em, new Vector2(1e6f, 0f), new Vector2(1f, 0f), new ReboundOnHitBoundTag { ClashDecLiftTime = 0.5f });
        test.Tick();
        Assert.Equal(new Vector2(1f, 0f), em.GetComponent<Movement>(bullet).velocity);
        Assert.Equal(0f, em.GetComponent<BulletData>(bullet).lifetime);
    }

    [Fact]
    public void A_fixed_box_rebound_turns_at_the_box_around_the_player()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        test.Context.playerPos = new Vector2(100f, 0f);
        // The right border lies at 100 + 3 = 103, and the bullet starts 0.05 short of it, heading
        // outward.
        var bullet = Rebounder(em, new Vector2(102.95f, 0f), new Vector2(1f, 0f),
            new ReboundOnHitFixedBox { Extent = new Vector2(3f, 3f), ClashDecLiftTime = 0.1f });
        test.Tick();
        Assert.Equal(new Vector2(-1f, 0f), em.GetComponent<Movement>(bullet).velocity);
        Assert.Equal(1f, em.GetComponent<BulletData>(bullet).lifetime, 5);
    }

    /// <summary>
    /// The speed of (3, 4) is 5, so flying straight up from the target gives (0, 5) and a rotation
    /// of 0. On the target's centre the direction has no length, and both the velocity and the
    /// rotation of 90 are kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)] // on the centre of what it hit: no way to go, the course is kept
    [InlineData(0f, 1f)] // no other character near: straight away from the target at the old speed
    public void A_character_rebound_without_another_character_flies_away_from_the_target(float bx, float by)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Rebounder(em, new Vector2(bx, by), new Vector2(3f, 4f), new ReboundOnHitCharacterTag { angle = 45f, distance = 5f });
        var monster = Monster(em);
        Touch(em, bullet, StatefulEventState.Enter, monster);

        test.Tick();

        var movement = em.GetComponent<Movement>(bullet);
        Assert.Equal(by == 0f ? new Vector2(3f, 4f) : new Vector2(0f, 5f), movement.velocity);
        Assert.Equal(by == 0f ? 90f : 0f, movement.rotation, 4);
    }

    [Fact]
    public void A_character_rebound_re_aims_at_the_nearest_character_in_the_cone_back_along_its_way()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hit = SpatialUnits.Monster(em, Vector2.Zero);
        em.AddComponent<EnemyTag>(hit);
        // Seen from the bullet at (0, 1) this monster lies at (0.5, 1), about 26.6 degrees off
        // straight up and so within the 30 allowed to either side.
        var next = SpatialUnits.Monster(em, new Vector2(0.5f, 2f));
        SpatialUnits.Monster(em, new Vector2(-2f, 0.5f)); // nearer, outside the cone
        // The spatial index has to be built after the monsters are placed and before the tick, or
        // the search for a next target would not find them.
        test.Run<SpatialQueryUpdateSystem>();
        var bullet = Rebounder(em, new Vector2(0f, 1f), new Vector2(0f, 5f), new ReboundOnHitCharacterTag { angle = 30f, distance = 5f });
        Touch(em, bullet, StatefulEventState.Enter, hit);

        test.Tick();

        var velocity = em.GetComponent<Movement>(bullet).velocity;
        // Roughly (2.24, 4.47). The fallback of flying straight away from the hit monster would
        // give (0, 5), so the two outcomes cannot be confused.
        var expected = Vector2.Normalize(em.GetComponent<LocalTranslation>(next).Value - new Vector2(0f, 1f)) * 5f;
        Assert.Equal(expected.X, velocity.X, 4);
        Assert.Equal(expected.Y, velocity.Y, 4);
    }
}
