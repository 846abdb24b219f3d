/*
 * Checks how SimpleRvoSystem moves overlapping agents apart, who gives way, and in which passes it
 * works. The system finds neighbours through the grid SpatialQueryUpdateSystem last built, but
 * reads their current positions, so Separate builds the grid first and some tests change a
 * neighbour between the two steps. Agents are handled one after another, and later ones see the
 * moves of earlier ones. The expected numbers follow from a touching distance of 1.0, two radii of
 * 0.5, and a push factor of 1.8.
 */
using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class CrowdSeparationTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose of it.
    /// </summary>
    private static CombatTestWorld EveryPass()
    {
        var test = new CombatTestWorld();
        // Below every count of passes, so each pass separates.
        test.Context.GlobalConfig.rvoFrameGap = -1;
        return test;
    }

    private static Vector2 At(CombatTestWorld test, Entity unit) => test.Manager.GetComponent<LocalTranslation>(unit).Value;

    /// <summary>
    /// The clock value goes to the separation step, where agents on one spot get their direction
    /// from it.
    /// </summary>
    private static void Separate(CombatTestWorld test, double elapsed = 1.0)
    {
        test.Run<SpatialQueryUpdateSystem>();
        test.Run<SimpleRvoSystem>(elapsed: elapsed);
    }

    [Theory]
    [InlineData(1234.5, 0.883769f, 0.467923f)]
    [InlineData(1234.9, 0.883769f, 0.467923f)] // every pass of one second draws the same direction
    [InlineData(100000.25, 0.505988f, 0.86254f)]
    public void Agents_on_one_spot_part_along_a_direction_drawn_from_the_whole_seconds_of_the_clock_plus_one(
        double elapsed, float cos, float sin)
    {
        using var test = EveryPass();
        var first = test.Manager.Monster(new Vector2(1f, 1f));
        var second = test.Manager.Monster(new Vector2(1f, 1f));

        Separate(test, elapsed);

        // The first moves the full overlap times the push factor; the second then sees it 1.8 away, past touching,
        // and is drawn 0.8 × 1.8 after it.
        var u = new Vector2(cos, sin);
        AssertNear(new Vector2(1f, 1f) + u * 1.8f, At(test, first));
        AssertNear(new Vector2(1f, 1f) + u * 1.44f, At(test, second));
    }

    [Fact]
    public void Agents_give_way_only_to_neighbours_of_equal_or_higher_priority()
    {
        using var test = EveryPass();
        var em = test.Manager;
        var leader = em.Monster(Vector2.Zero);
        em.SetComponent(leader, new RvoAgent { radius = 0.5f, priority = 2f });
        // Each side is 0.6 from the leader, an overlap of 0.4, and moves out by 0.4 × 1.8 = 0.72
        // to 1.32. The two sides are 1.2 apart and do not touch, so they leave each other alone.
        var right = em.Monster(new Vector2(0.6f, 0f));
        var left = em.Monster(new Vector2(-0.6f, 0f));

        Separate(test);

        Assert.Equal(Vector2.Zero, At(test, leader));
        AssertNear(new Vector2(1.32f, 0f), At(test, right));
        AssertNear(new Vector2(-1.32f, 0f), At(test, left));
    }

    [Fact]
    public void A_neighbour_found_in_the_grid_but_moved_off_since_pulls_the_agent_towards_it()
    {
        using var test = EveryPass();
        var em = test.Manager;
        var agent = em.Monster(Vector2.Zero);
        var neighbour = em.Monster(new Vector2(0.8f, 0f));
        test.Run<SpatialQueryUpdateSystem>();
        // The grid still lists the neighbour from 0.8, but it now stands 0.5 past touching. The
        // overlap turns negative and moves the agent 0.5 × 1.8 = 0.9 towards it.
        em.SetComponent(neighbour, new LocalTranslation { Value = new Vector2(1.5f, 0f) });

        test.Run<SimpleRvoSystem>();

        AssertNear(new Vector2(0.9f, 0f), At(test, agent));
    }

    [Theory]
    [InlineData("kept", 0f)]       // a neighbour of lower priority is passed over
    [InlineData("lost", 0.18f)]    // radius 0 leaves it 0.1 short of touching: a pull of 0.1 times the push factor
    [InlineData("destroyed", 0f)]
    public void A_neighbour_that_lost_its_agent_since_the_build_counts_with_radius_0_at_any_priority(string change, float x)
    {
        using var test = EveryPass();
        var em = test.Manager;
        var agent = em.Monster(Vector2.Zero);
        // Priority 5 is above the neighbour's, so the neighbour is passed over while it has its
        // RvoAgent. The move in the "lost" row shows that priority no longer holds it back.
        em.SetComponent(agent, new RvoAgent { radius = 0.5f, priority = 5f });
        var neighbour = em.Monster(new Vector2(0.6f, 0f));
        test.Run<SpatialQueryUpdateSystem>();
        // "kept" matches neither branch and leaves the neighbour as it was built.
        if (change == "lost")
            em.RemoveComponent<RvoAgent>(neighbour);
        else if (change == "destroyed")
            em.DestroyEntity(neighbour);

        test.Run<SimpleRvoSystem>();

        AssertNear(new Vector2(x, 0f), At(test, agent));
    }

    /// <summary>
    /// The neighbour at 0.2 overlaps by 0.9 and pushes by 0.9 × 1.8 = 1.62, so 0.1 − 1.62 = −1.52.
    /// The one at −0.55 overlaps by 0.35 and pushes back by 0.63. With both, the pushes are
    /// averaged: (−1.62 + 0.63) / 2 = −0.495, hence −0.395. The agent itself takes a slot but has
    /// no share in the average.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1f)]      // the agent itself fills the only slot
    [InlineData(2, -1.52f)]    // its own cell: itself, then the neighbour at +x
    [InlineData(12, -0.395f)]  // the neighbour in the next cell counts too
    public void Only_the_first_neighbours_in_the_grids_scan_order_count(int neighbourCount, float x)
    {
        using var test = EveryPass();
        test.Context.GlobalConfig.rvoNeighbourCount = neighbourCount;
        var em = test.Manager;
        var agent = em.Monster(new Vector2(0.1f, 0.1f));
        em.Monster(new Vector2(0.2f, 0.1f));
        em.Monster(new Vector2(-0.55f, 0.1f));

        Separate(test);

        AssertNear(new Vector2(x, 0.1f), At(test, agent));
    }

    /// <summary>
    /// A gap of 1 lets two passes go by and works in the third, so nine passes give 3, 6 and 9.
    /// </summary>
    [Theory]
    [InlineData(1, "3 6 9")]
    [InlineData(0, "2 4 6 8")]
    [InlineData(2, "4 8")]
    public void Separation_works_once_every_gap_plus_two_passes(int gap, string worked)
    {
        using var test = new CombatTestWorld();
        test.Context.GlobalConfig.rvoFrameGap = gap;
        var agent = test.Manager.Monster(Vector2.Zero);
        test.Manager.Monster(new Vector2(0.5f, 0f));
        test.Run<SpatialQueryUpdateSystem>();

        Assert.Equal(worked, string.Join(" ", PassesThatMoved(test, agent, 9)));
    }

    [Fact]
    public void Passes_with_separation_switched_off_do_not_count_towards_the_next_run()
    {
        using var test = new CombatTestWorld();
        var config = test.Context.GlobalConfig;
        var agent = test.Manager.Monster(Vector2.Zero);
        test.Manager.Monster(new Vector2(0.5f, 0f));
        test.Run<SpatialQueryUpdateSystem>();
        // The default gap separates in every third pass, so the first two are idle.
        Assert.Empty(PassesThatMoved(test, agent, 2));

        // A neighbour count of 0 switches separation off. Had these five passes counted, the one
        // after them would be the eighth, not a multiple of three, and would move nothing.
        config.rvoNeighbourCount = 0;
        Assert.Empty(PassesThatMoved(test, agent, 5));
        config.rvoNeighbourCount = 12;

        // PassesThatMoved numbers from 1 in each call, so this 1 is the third pass that counts.
        Assert.Equal([1], PassesThatMoved(test, agent, 1));
    }

    [Fact]
    public void A_separated_agent_loses_its_knock_back_at_the_knock_back_step_of_the_same_pass()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var pushed = em.Monster(Vector2.Zero);
        em.Monster(new Vector2(0.5f, 0f));
        em.AddComponent(pushed, new Movement { velocity = new Vector2(3f, 0f) });
        em.AddComponent(pushed, new KnockBack { friction = 1f, velocityChanged = true });

        bool separated = false;
        // Six frames leave room for two separations at the default gap; the loop ends at the
        // first.
        for (int frame = 0; frame < 6 && !separated; frame++)
        {
            test.Driver.Step(0.1f);
            // Separation sets friction to float.MaxValue, and the knock-back step later in the
            // same frame then brakes the velocity to zero. Until that frame, friction 1 merely
            // slows it, so X has to stay above 0.
            separated = em.GetComponent<KnockBack>(pushed).friction == float.MaxValue;
            var velocity = em.GetComponent<Movement>(pushed).velocity;
            Assert.True(separated ? velocity == Vector2.Zero : velocity.X > 0f, $"frame {frame}: {velocity}");
        }
        Assert.True(separated);
    }

    [Fact]
    public void Tower_defense_battles_never_separate()
    {
        // World creation is held back so that the game mode is already set when the world is
        // built.
        using var test = new CombatTestWorld(createWorld: false);
        test.Context.GameData = new CombatGameData { Type = GameMode.TowerDefense };
        test.CreateWorld();
        var agent = test.Manager.Monster(Vector2.Zero);
        test.Manager.Monster(new Vector2(0.5f, 0f));

        // At the default gap ten frames would hold three separations, and the pair overlaps by
        // 0.5, so an agent still at zero shows that none took place.
        test.Driver.Run(10, 0.1f);

        Assert.Equal(Vector2.Zero, At(test, agent));
    }

    // The passes (from 1) after which the agent stood elsewhere; it is put back after each.
    private static List<int> PassesThatMoved(CombatTestWorld test, Entity agent, int passes)
    {
        var moved = new List<int>();
        for (int pass = 1; pass <= passes; pass++)
        {
            // The grid is not rebuilt here. The caller must have built it with the agent at the
            // origin, since a move is recognised by a position other than zero.
            test.Run<SimpleRvoSystem>();
            if (At(test, agent) != Vector2.Zero)
                moved.Add(pass);
            test.Manager.SetComponent(agent, new LocalTranslation { Value = Vector2.Zero });
        }
        return moved;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
