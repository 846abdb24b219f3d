/*
 * Checks how movement areas hold a mover by changing its velocity, and in some cases its position,
 * before the step is taken. Most tests go through Checked, which runs CheckLimitArea on one mover
 * for a step of Dt and returns both values. Area builds a limit from a type number and its
 * arguments: 1 is a circle given by centre and radius, 2 a band in y, 4 a band in x, 3 a
 * rectangle, and 5 a rectangle whose opposite edges meet. The last tests run a whole world to see
 * which entities are held by which area.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class AreaLimitTests
{
    /// <summary>
    /// Kept small so the numbers are easy to follow: a velocity of 10 moves a unit by 0.2 in a
    /// step.
    /// </summary>
    private const float Dt = 0.02f;

    private static MapAreaLimit Area(int type, params float[] args) =>
        new() { Type = type, Args = FixedList32Bytes<float>.From(args) };

    private static (Vector2 Velocity, Vector2 Position) Checked(MapAreaLimit area, Vector2 position, Vector2 velocity)
    {
        // Both parameters are local copies, so the check writes into them and the caller's values
        // stay as they were.
        MoveAreaLimitSystem.CheckLimitArea(ref velocity, Dt, ref position, ref area);
        return (velocity, position);
    }

    /// <summary>
    /// The velocity is cut to what reaches the edge: from 4.9 a velocity of 10 would end at 5.1, so
    /// it becomes (5 - 4.9) / 0.02 = 5. From 6 the same formula gives (5 - 6) / 0.02 = -50.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 10f, 5f)] // ends on the edge
    [InlineData(4.9f, 2f, 2f)] // stays inside
    [InlineData(6f, 0f, -50f)] // already outside: back onto the edge in one step
    [InlineData(-4.9f, -10f, -5f)]
    public void A_rectangle_stops_a_mover_on_the_edge_it_would_cross(float x, float vx, float expected)
    {
        var (velocity, position) = Checked(Area(3, -5f, 5f, -5f, 5f), new Vector2(x, 0f), new Vector2(vx, 3f));

        Assert.Equal(expected, velocity.X, 3);
        Assert.Equal(3f, velocity.Y, 4);
        Assert.Equal(new Vector2(x, 0f), position);
    }

    [Theory]
    [InlineData(2, 0f, 4.9f, 10f, 5f)] // a band in y leaves x alone
    [InlineData(4, 4.9f, 0f, 5f, 10f)]
    public void A_band_limits_its_own_axis_only(int type, float x, float y, float expectedVx, float expectedVy)
    {
        var (velocity, _) = Checked(Area(type, -5f, 5f), new Vector2(x, y), new Vector2(10f, 10f));

        Assert.Equal(expectedVx, velocity.X, 3);
        Assert.Equal(expectedVy, velocity.Y, 3);
    }

    /// <summary>
    /// A velocity of 5 leads from 4.95 to 5.05, within the 0.2, so the mover is put on the far edge
    /// at -5. A velocity of 20 leads to 5.35, so it is cut to 0.05 / 0.02 = 2.5 and the position
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(4.95f, 5f, -5f, 5f)] // 0.05 beyond: wraps to the opposite edge with its velocity
    [InlineData(4.95f, 20f, 4.95f, 2.5f)] // 0.35 beyond: stopped at the edge
    [InlineData(-4.95f, -5f, 5f, -5f)]
    public void An_area_whose_edges_meet_lets_a_mover_out_one_side_and_in_the_other_when_it_crosses_by_at_most_0_2(
        float x, float vx, float expectedX, float expectedVx)
    {
        var (velocity, position) = Checked(Area(5, -5f, 5f, -5f, 5f), new Vector2(x, 0f), new Vector2(vx, 0f));

        Assert.Equal(expectedX, position.X, 4);
        Assert.Equal(expectedVx, velocity.X, 3);
    }

    [Fact]
    public void A_circle_walks_a_target_outside_back_toward_its_centre_until_it_is_inside()
    {
        var (velocity, position) = Checked(Area(1, 0f, 0f, 3f), new Vector2(3.9f, 0f), new Vector2(5f, 0f));

        // The step would end at 3.9 + 5 x 0.02 = 4. The test looks at position plus velocity, so
        // it holds however the correction is shared between the two; the range shows that the walk
        // stops just inside the radius of 3.
        var target = position + velocity * Dt;
        Assert.InRange(target.Length(), 2.99f, 3f);
        Assert.Equal(3f, target.X, 1);
        Assert.InRange(target.Y, -0.0101f, 0.0101f);
    }

    [Fact]
    public void A_mover_inside_the_circle_keeps_its_velocity_exactly()
    {
        var velocity = new Vector2(1.1f, 0.3f);
        var (after, _) = Checked(Area(1, 0f, 0f, 3f), Vector2.Zero, velocity);

        // Compared without tolerance: working the velocity out again from the target and dividing
        // by Dt could change its last bits.
        Assert.Equal(velocity, after);
    }

    /// <summary>
    /// None of these radii gives the walk a circle it can reliably step into, and a comparison with
    /// NaN is false. The accepted distance of 0.0143 lies just above 0.01 x √2, the diagonal of a
    /// square with side 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.005f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_circle_too_small_for_the_walk_leaves_the_mover_next_to_its_centre_instead_of_walking_forever(float radius)
    {
        var (velocity, position) = Checked(Area(1, 1f, 2f, radius), new Vector2(4f, -1f), Vector2.Zero);

        var target = position + velocity * Dt;
        Assert.InRange(Vector2.Distance(target, new Vector2(1f, 2f)), 0f, 0.0143f);
    }

    [Fact]
    public void A_target_too_far_out_for_a_float_step_ends_the_walk()
    {
        // Floats near 3 million are 0.25 apart, so a much smaller step is lost in rounding and the
        // target does not move. The walk has to notice this and end, or it would loop forever.
        var far = new Vector2(3e6f, 0f);
        var target = far;

        Assert.True(MoveAreaLimitSystem.WalkIntoCircle(ref target, Vector2.Zero, 1f));
        Assert.Equal(far, target);
    }

    private static Entity Unit(EntityManager em, Vector2 position, Vector2 velocity, params ComponentType[] tags)
    {
        var entity = em.CreateEntity([typeof(Movement), typeof(LocalTranslation), .. tags]);
        em.SetComponent(entity, new Movement { velocity = velocity });
        em.SetComponent(entity, new LocalTranslation { Value = position });
        return entity;
    }

    /// <summary>
    /// The map limits x to 10 and the boss fight limits y to 3. Without limits every unit would go
    /// from (9.9, 2.9) to (10.1, 3.1), so an x of 10 shows that the map applied and a y of 3 that
    /// the boss area did.
    /// </summary>
    [Fact]
    public void The_hero_is_held_by_both_areas_bosses_by_the_boss_fight_monsters_by_the_map_and_fliers_by_neither()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        test.Context.MapArea = Area(4, -10f, 10f);
        test.Context.BossFightArea = Area(2, -3f, 3f);
        var start = new Vector2(9.9f, 2.9f);
        var push = new Vector2(10f, 10f);
        var hero = Unit(em, start, push, typeof(PlayerTag));
        var boss = Unit(em, start, push, typeof(BossTag));
        // Kept out of the chase, which would otherwise stop monsters without a player to chase.
        var monster = Unit(em, start, push, typeof(EnemyTag), typeof(IgnoreChasePlayerTag));
        var bossMonster = Unit(em, start, push, typeof(BossTag), typeof(EnemyTag), typeof(IgnoreChasePlayerTag));
        var flier = Unit(em, start, push, typeof(EnemyTag), typeof(BossTag), typeof(FlyTag), typeof(IgnoreChasePlayerTag));

        test.Driver.Step(Dt);

        Vector2 At(Entity e) => em.GetComponent<LocalTranslation>(e).Value;
        AssertNear(new Vector2(10f, 3f), At(hero));
        AssertNear(new Vector2(10.1f, 3f), At(boss));
        AssertNear(new Vector2(10f, 3.1f), At(monster));
        AssertNear(new Vector2(10f, 3f), At(bossMonster));
        AssertNear(new Vector2(10.1f, 3.1f), At(flier));
    }

    /// <summary>
    /// MapArea and BossFightArea are left as the context creates them. The hero stands far out at
    /// 100 so that a limit applied by mistake would change its velocity.
    /// </summary>
    [Fact]
    public void An_unlimited_area_leaves_every_velocity_as_it_is()
    {
        using var test = new CombatTestWorld();
        var hero = Unit(test.Manager, new Vector2(100f, 100f), new Vector2(3f, -7f), typeof(PlayerTag));

        test.Driver.Step(Dt);

        Assert.Equal(new Vector2(3f, -7f), test.Manager.GetComponent<Movement>(hero).velocity);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
