/*
 * Checks how AttractObject entities steer monsters during EnemyMoveSystem, with a full circle or a
 * sector as their reach. Each test puts the player far away, places monsters that do not chase and
 * one or more attractors, runs the system and reads the monsters' Movement. A velocity of zero
 * therefore means that nothing pulled. The last two tests follow MaskAttractData, whose count and
 * cooldown carry over from run to run.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Motion.MonsterChaseTests;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class MonsterAttractionTests
{
    private static Entity Attractor(EntityManager em, Vector2 position, float rotation, AttractObject attractor)
    {
        var entity = em.CreateEntity(typeof(WorldTransform), typeof(AttractObject));
        em.SetComponent(entity, new WorldTransform { Position = position, Rotation = rotation, Scale = 1f });
        em.SetComponent(entity, attractor);
        return entity;
    }

    // A monster that only attraction steers.
    private static Entity Bystander(EntityManager em, Vector2 position)
    {
        var monster = Monster(em, position, maxSpeed: null);
        // Without this the chase after the player would also write a velocity, and a zero could no
        // longer stand for no pull.
        em.AddComponent<DontChasePlayer>(monster);
        return monster;
    }

    /// <summary>
    /// Places a point by heading, clockwise from +y, the same measure in which sectors are given.
    /// </summary>
    private static Vector2 OnHeading(float degrees, float distance) => MathUtils.AngleToVec2(degrees) * distance;

    [Fact]
    public void Attractors_steer_the_monsters_within_reach_towards_themselves_the_last_one_visited_winning()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Player(test, new Vector2(50f, 50f));
        // Exactly 5 from the attractor at the origin, so the edge of the radius counts as within
        // reach. The pull of speed 4 along (-3, -4) / 5 is (-2.4, -3.2).
        var reached = Bystander(em, new Vector2(3f, 4f));
        var beyond = Bystander(em, new Vector2(6f, 0f));
        // Well within reach at distance 2, so only the ignore flag together with BossTag keeps it
        // still.
        var boss = Bystander(em, new Vector2(0f, 2f));
        em.AddComponent<BossTag>(boss);
        var between = Bystander(em, new Vector2(10f, 10f));
        Attractor(em, Vector2.Zero, 0f, new AttractObject { Radius = 5f, Speed = 4f, IsBoosAndEliteIgnore = true });
        Attractor(em, new Vector2(8f, 10f), 0f, new AttractObject { Radius = 3f, Speed = 1f });
        // This attractor and the one before it are both 2 from the monster at (10, 10) and pull in
        // opposite directions. The result (1, 0) shows that the later pull replaces the earlier
        // one; a sum would be zero.
        Attractor(em, new Vector2(12f, 10f), 0f, new AttractObject { Radius = 3f, Speed = 1f });

        test.Run<EnemyMoveSystem>();

        var pull = MovementOf(test, reached);
        Assert.Equal(MathUtils.GetAngleDegree(new Vector2(-3f, -4f)), pull.rotation, 4);
        Assert.Equal(-2.4f, pull.velocity.X, 5);
        Assert.Equal(-3.2f, pull.velocity.Y, 5);
        Assert.Equal(Vector2.Zero, MovementOf(test, beyond).velocity);
        Assert.Equal(Vector2.Zero, MovementOf(test, boss).velocity);
        Assert.Equal(new Vector2(1f, 0f), MovementOf(test, between).velocity);
    }

    [Theory]
    [InlineData(260f, true)]
    [InlineData(268f, true)]
    [InlineData(280f, false)] // reads as -80: the half of the sector past 270 is never reached
    [InlineData(245f, false)]
    public void A_sector_compares_headings_unwrapped_and_pulls_towards_a_point_along_its_middle(float heading, bool pulled)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Player(test, new Vector2(50f, 50f));
        var monster = Bystander(em, OnHeading(heading, 3f));
        // Turned by 270, the section from -20 to 20 covers 250 to 290, so 260 and 268 are inside
        // and 245 is not. CenterDis 1 puts the point of pull at (-1, 0) instead of at the
        // attractor itself.
        var sector = new AttractObject { Radius = 5f, Speed = 2f, RadiusInner = 1f, CenterDis = 1f };
        sector.AngleSection.Add(-20f);
        sector.AngleSection.Add(20f);
        Attractor(em, Vector2.Zero, 270f, sector);

        test.Run<EnemyMoveSystem>();

        // The middle of [-20, 20] turned by 270 points along -x.
        var expected = pulled ? Vector2.Normalize(new Vector2(-1f, 0f) - OnHeading(heading, 3f)) * 2f : Vector2.Zero;
        var velocity = MovementOf(test, monster).velocity;
        Assert.Equal(expected.X, velocity.X, 4);
        Assert.Equal(expected.Y, velocity.Y, 4);
    }

    [Fact]
    public void A_sector_given_only_its_lower_bound_has_no_width_and_pulls_nothing_beside_it()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Player(test, new Vector2(50f, 50f));
        // The two monsters stand on either side of the bound at 30, so a missing upper bound read
        // as open in either direction would pull one of them.
        var above = Bystander(em, OnHeading(60f, 3f));
        var below = Bystander(em, OnHeading(10f, 3f));
        var sector = new AttractObject { Radius = 5f, Speed = 2f };
        sector.AngleSection.Add(30f);
        Attractor(em, Vector2.Zero, 0f, sector);

        test.Run<EnemyMoveSystem>();

        Assert.Equal(Vector2.Zero, MovementOf(test, above).velocity);
        Assert.Equal(Vector2.Zero, MovementOf(test, below).velocity);
    }

    [Fact]
    public void A_resisting_monster_cools_down_after_its_count_of_sector_pulls_then_is_pulled_again()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Player(test, new Vector2(50f, 50f));
        var monster = Bystander(em, new Vector2(0f, 2f));
        em.AddComponent(monster, new MaskAttractData { MaxTime = 2, MaxCd = 1f });
        var sector = new AttractObject { Radius = 5f, Speed = 2f };
        sector.AngleSection.Add(-90f);
        sector.AngleSection.Add(90f);
        Attractor(em, Vector2.Zero, 0f, sector);

        var pulls = new List<bool>();
        for (int pass = 0; pass < 5; pass++)
        {
            // Cleared before each pass, since a velocity left from an earlier pull would look like
            // a new one.
            em.SetComponent(monster, new Movement());
            test.Run<EnemyMoveSystem>(dt: 0.5f);
            pulls.Add(MovementOf(test, monster).velocity != Vector2.Zero);
        }

        // Two pulls reach MaxTime 2 and start the cooldown of 1, which lasts two passes of 0.5;
        // the fifth pass pulls again.
        Assert.Equal([true, true, false, false, true], pulls);
    }

    [Fact]
    public void Two_sector_pulls_that_carry_the_count_past_its_limit_keep_the_cooldown_from_ever_starting()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Player(test, new Vector2(50f, 50f));
        var monster = Bystander(em, new Vector2(0f, 2f));
        em.AddComponent(monster, new MaskAttractData { NowTime = 1, MaxTime = 2, MaxCd = 1f });
        var sector = new AttractObject { Radius = 5f, Speed = 2f };
        sector.AngleSection.Add(-90f);
        sector.AngleSection.Add(90f);
        Attractor(em, Vector2.Zero, 0f, sector);
        // Both sectors cover the monster at (0, 2), so each run adds two pulls to the count.
        Attractor(em, new Vector2(0f, 0.5f), 0f, sector);

        test.Run<EnemyMoveSystem>();
        test.Run<EnemyMoveSystem>();

        // The count goes from 1 to 3 and then to 5, stepping over the limit of 2. Comparing the
        // whole value also shows that no other field changed.
        Assert.Equal(new MaskAttractData { NowTime = 5, MaxTime = 2, MaxCd = 1f }, em.GetComponent<MaskAttractData>(monster));
    }
}
