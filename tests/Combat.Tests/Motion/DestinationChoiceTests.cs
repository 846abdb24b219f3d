/*
 * Checks how SelectMoveToPosSystem chooses destinations, either points on screen or enemies. The
 * first class calls the system's static methods directly and passes the seek state and destination
 * by ref, so countdown and choice can be followed one update at a time; Enemies supplies the list
 * and position lookup from a small world of its own. The second class runs full ticks instead, to
 * see which enemies get onto the list in the first place.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Motion;

public sealed class DestinationChoiceTests
{
    /// <summary>
    /// Centre (100, 0) with half-sizes 5 and 10: x runs from 95 to 105, y from −10 to 10. It lies
    /// far from the origin, so a destination left at zero cannot pass for a point on screen.
    /// </summary>
    private static readonly AABB2D Screen = new(new Vector2(100f, 0f), new Vector2(5f, 10f));

    /// <summary>
    /// Keeps the entities in the order they were added, because that order decides the fallback
    /// choice. It owns its world, so a test has to dispose of it.
    /// </summary>
    private sealed class Enemies : IDisposable
    {
        private readonly World _world = new("enemies");
        public readonly List<Entity> List = new();

        public Entity Add(Vector2 at)
        {
            var enemy = _world.Manager.CreateEntity(typeof(LocalTranslation));
            _world.Manager.SetComponent(enemy, new LocalTranslation { Value = at });
            List.Add(enemy);
            return enemy;
        }

        /// <summary>
        /// Fetched at each access, so the lookup is taken after the enemies have been added.
        /// </summary>
        public ComponentLookup<LocalTranslation> Positions => _world.Manager.GetComponentLookup<LocalTranslation>(true);

        public void Dispose() => _world.Dispose();
    }

    [Fact]
    public void Screen_points_fall_inside_the_screen_and_an_expired_one_is_replaced_in_the_same_update()
    {
        var seek = new SelectMoveToPos { CdMax = 1f };
        var destination = new MoveToPos();
        var random = new SeededRandom(5);

        // The unit stands at the origin, at least 95 from the screen, so here a point is replaced
        // through time and not through being reached.
        SelectMoveToPosSystem.SeekScreenPoint(ref seek, ref destination, Vector2.Zero, Screen, ref random, 0.1f);
        var first = destination.Value;
        Assert.True(Screen.Contains(first));
        // Cd is the full 1 and not 0.9: the step does not count against a point chosen in the same
        // update.
        Assert.Equal((true, 1f, first), (seek.HasTarget, seek.Cd, seek.Target));

        SelectMoveToPosSystem.SeekScreenPoint(ref seek, ref destination, Vector2.Zero, Screen, ref random, 0.5f);
        Assert.Equal(first, destination.Value);

        // 1 − 0.5 − 0.5 is exactly 0, which already counts as expired.
        SelectMoveToPosSystem.SeekScreenPoint(ref seek, ref destination, Vector2.Zero, Screen, ref random, 0.5f);
        Assert.NotEqual(first, destination.Value);
        Assert.Equal(1f, seek.Cd);
    }

    [Fact]
    public void A_reached_screen_point_is_replaced_at_once()
    {
        // Cd has plenty left, so the replacement comes from the unit being 0.01 away. The old
        // target lies off screen, so a destination on screen must be a new one.
        var seek = new SelectMoveToPos { CdMax = 1f, HasTarget = true, Cd = 5f, Target = new Vector2(1f, 1f) };
        var destination = new MoveToPos { Value = new Vector2(1f, 1f) };
        var random = new SeededRandom(5);

        SelectMoveToPosSystem.SeekScreenPoint(ref seek, ref destination, new Vector2(1.01f, 1f), Screen, ref random, 0.1f);

        Assert.True(Screen.Contains(destination.Value));
    }

    [Fact]
    public void Random_tries_look_only_at_the_first_entries_and_the_fallback_scans_them_all_in_order()
    {
        using var enemies = new Enemies();
        // The first three entries lie outside the box. Of the later ones those with y from 0 to 10
        // lie inside, so random draws past the third entry would give differing points across the
        // seeds.
        for (int i = 0; i < 3; i++)
            enemies.Add(new Vector2(-50f, i));
        for (int i = 3; i < 20; i++)
            enemies.Add(new Vector2(100f, i - 3));

        for (uint seed = 1; seed < 20; seed++)
        {
            var random = new SeededRandom(seed);
            // The limit of 3 makes the random tries miss, and the scan in list order then returns
            // the first entry in the box, index 3 at (100, 0), whatever the seed.
            Assert.True(SelectMoveToPosSystem.TryPickInBox(3, enemies.List, enemies.Positions, Screen, ref random, out var chosen));
            Assert.Equal(new Vector2(100f, 0f), chosen);
        }
    }

    [Fact]
    public void An_enemy_job_clears_an_expired_destination_and_chooses_on_the_next_tick()
    {
        using var enemies = new Enemies();
        enemies.Add(new Vector2(100f, 5f));
        // With 0.05 left, a step of 0.1 expires the target. Unlike SeekScreenPoint, SeekEnemy then
        // just clears HasTarget, and the old destination stands for one more update.
        var seek = new SelectMoveToPos { CdMax = 2f, HasTarget = true, Cd = 0.05f, Target = new Vector2(90f, 0f) };
        var destination = new MoveToPos { Value = new Vector2(90f, 0f) };
        var random = new SeededRandom(1);

        SelectMoveToPosSystem.SeekEnemy(ref seek, ref destination, Vector2.Zero, Screen, enemies.List, enemies.Positions, ref random, 0.1f);
        Assert.False(seek.HasTarget);
        Assert.Equal(new Vector2(90f, 0f), destination.Value);

        SelectMoveToPosSystem.SeekEnemy(ref seek, ref destination, Vector2.Zero, Screen, enemies.List, enemies.Positions, ref random, 0.1f);
        Assert.Equal(new Vector2(100f, 5f), destination.Value);
        Assert.Equal((true, 2f), (seek.HasTarget, seek.Cd));
    }

    [Fact]
    public void A_new_destination_near_the_previous_one_is_pushed_away_by_steps_of_2()
    {
        using var enemies = new Enemies();
        enemies.Add(new Vector2(100f, 0f));
        // The enemy is 0.5 from the previous target, which is too near. A step of 2 away from the
        // enemy leaves at least 2 − 0.5 = 1.5 in any direction, so one step is enough.
        var seek = new SelectMoveToPos { Target = new Vector2(100.5f, 0f) };
        var destination = new MoveToPos();
        var random = new SeededRandom(4);

        SelectMoveToPosSystem.SeekEnemy(ref seek, ref destination, Vector2.Zero, Screen, enemies.List, enemies.Positions, ref random, 0.1f);

        Assert.True(Vector2.Distance(destination.Value, new Vector2(100.5f, 0f)) >= 1f);
        Assert.Equal(2f, Vector2.Distance(destination.Value, new Vector2(100f, 0f)), 4);
    }

    /// <summary>
    /// A radius of 0 or below gives half-sizes 5 × 0.6 = 3 and 10 × 0.6 = 6; a radius of 1 doubles
    /// them to 10 and 20. A point on the edge is inside.
    /// </summary>
    [Theory]
    // 0.5 makes the search box exactly the screen; the default reaches 60 % of the screen from its centre.
    [InlineData(0.5f, 105f, 10f, true)]
    [InlineData(0.5f, 105.1f, 0f, false)]
    [InlineData(0f, 103f, 6f, true)]
    [InlineData(0f, 103.1f, 0f, false)]
    [InlineData(-1f, 100f, 6.1f, false)]
    [InlineData(1f, 109.9f, 19.9f, true)]
    public void The_search_box_scales_the_screen_by_twice_the_search_radius_or_by_60_percent(float searchRadius, float x, float y, bool inBox)
    {
        Assert.Equal(inBox, SelectMoveToPosSystem.SearchBox(Screen, searchRadius).Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Taking_any_enemy_at_random_ignores_the_search_box()
    {
        using var enemies = new Enemies();
        enemies.Add(new Vector2(-1000f, 0f));
        // The previous target is far from the enemy, so the destination is not pushed aside and
        // can be compared exactly.
        var seek = new SelectMoveToPos { SelectRandom = true, Target = new Vector2(50f, 50f) };
        var destination = new MoveToPos();
        var random = new SeededRandom(2);

        SelectMoveToPosSystem.SeekEnemy(ref seek, ref destination, Vector2.Zero, Screen, enemies.List, enemies.Positions, ref random, 0.1f);

        Assert.Equal(new Vector2(-1000f, 0f), destination.Value);
    }
}

/// <summary>
/// Joins the shared collection, which the class above does without, because these tests run a whole
/// CombatTestWorld.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class DestinationChoiceInTickTests
{
    /// <summary>
    /// The bullet has no target yet, so it looks for one in its first tick. The previous target at
    /// (50, 50) is far enough from (7, 7) to keep that choice from being pushed aside.
    /// </summary>
    private static Entity Seeker(EntityManager em)
    {
        var bullet = em.CreateEntity(typeof(LocalTranslation), typeof(MoveToPos));
        em.AddComponent(bullet, new SelectMoveToPos { CdMax = 1f, Target = new Vector2(50f, 50f) });
        return bullet;
    }

    [Fact]
    public void Bosses_are_listed_wherever_they_are_and_other_enemies_only_on_screen()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var offScreen = em.CreateEntity(typeof(LocalTranslation), typeof(EnemyTag));
        em.SetComponent(offScreen, new LocalTranslation { Value = new Vector2(7f, 7f) });
        var bullet = Seeker(em);

        test.Tick();
        Assert.NotEqual(new Vector2(7f, 7f), em.GetComponent<MoveToPos>(bullet).Value);

        em.AddComponent<BossTag>(offScreen);
        // Starts the choice afresh, so that a target or countdown left from the first tick cannot
        // delay it.
        em.SetComponent(bullet, new SelectMoveToPos { CdMax = 1f, Target = new Vector2(50f, 50f) });
        test.Tick();

        Assert.Equal(new Vector2(7f, 7f), em.GetComponent<MoveToPos>(bullet).Value);
    }
}
