/*
 * Checks what EnemyMoveSystem does to enemies around the player: chase velocity and heading,
 * choice of target, markers that opt a monster out, circling and the distance count. The tests
 * build a world, place entities through the Player and Monster helpers, run the system on its own
 * and read the components back. The knock-back test drives whole frames instead, because it also
 * needs the position to change. Headings are in degrees, with 0 along +y and 90 along +x.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

/// <summary>
/// xUnit does not run test classes of one collection in parallel, so those sharing this name never
/// overlap while they touch process-wide state.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class MonsterChaseTests
{
    /// <summary>
    /// Besides creating the tagged entity, this registers it as playerEntity in the test context,
    /// so a second call in one world would replace the hero there. Passing hp 0 gives a hero that
    /// exists and has a position but does not count as living.
    /// </summary>
    internal static Entity Player(CombatTestWorld test, Vector2 position, float hp = 10f)
    {
        var em = test.Manager;
        var player = em.CreateEntity(typeof(PlayerTag), typeof(LocalTranslation), typeof(HealthData));
        em.SetComponent(player, new LocalTranslation { Value = position });
        em.SetComponent(player, new HealthData { maxHp = 10f, hp = hp });
        test.Context.playerEntity = player;
        return player;
    }

    /// <summary>
    /// A null maxSpeed leaves Movable off the entity altogether, which is a different case from a
    /// speed of 0: the chase then writes the raw offset as velocity. The rotation goes into
    /// Movement only; LocalRotation keeps its default.
    /// </summary>
    internal static Entity Monster(EntityManager em, Vector2 position, float rotation = 0f, float? maxSpeed = 3f)
    {
        var monster = em.CreateEntity(typeof(EnemyTag), typeof(LocalTranslation), typeof(LocalRotation), typeof(Movement));
        em.SetComponent(monster, new LocalTranslation { Value = position });
        em.SetComponent(monster, new Movement { rotation = rotation });
        if (maxSpeed is float speed)
            em.AddComponent(monster, new Movable { maxSpeed = speed });
        return monster;
    }

    internal static Movement MovementOf(CombatTestWorld test, Entity unit) => test.Manager.GetComponent<Movement>(unit);

    /// <summary>
    /// The monster stands straight below the player with heading 90, so a turn towards the player
    /// shows as 0 and a frozen heading as 90. At distance 5 the offset (0, 5) is cut to (0, 3). At
    /// 0.01 the heading stays 90 and the same speed of 3 points along +x.
    /// </summary>
    [Theory]
    [InlineData(5f, true, 0f, 3f, 0f)]
    [InlineData(0.1f, true, 0f, 3f, 0f)]    // no stop inside 0.2: the top speed wins
    [InlineData(0.01f, true, 3f, 0f, 90f)]  // the heading freezes, so it runs on past the player
    [InlineData(5f, false, 0f, 5f, 0f)]     // without a top speed the velocity is the offset itself
    [InlineData(0.1f, false, 0f, 0f, 0f)]
    [InlineData(0.01f, false, 0f, 0f, 90f)]
    public void A_chased_monster_keeps_its_top_speed_right_up_to_the_player(
        float below, bool hasTopSpeed, float vx, float vy, float heading)
    {
        using var test = new CombatTestWorld();
        Player(test, Vector2.Zero);
        var monster = Monster(test.Manager, new Vector2(0f, -below), rotation: 90f, maxSpeed: hasTopSpeed ? 3f : null);

        test.Run<EnemyMoveSystem>();

        var movement = MovementOf(test, monster);
        Assert.Equal(vx, movement.velocity.X, 4);
        Assert.Equal(vy, movement.velocity.Y, 4);
        Assert.Equal(heading, movement.rotation, 4);
    }

    /// <summary>
    /// Without a top speed the velocity is the plain offset, so it tells which target was picked.
    /// From (0, -5) the hero at (0, 1) gives (0, 6) and the ally at (4, 1) gives (4, 6).
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 1f)]  // the living hero is the target
    [InlineData(0f, 4f, 1f)]   // without one, the last of the player set with a position
    public void Monsters_chase_the_living_hero_or_else_the_last_member_of_the_player_set(float heroHp, float targetX, float targetY)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Player(test, new Vector2(0f, 1f), heroHp);
        var ally = em.CreateEntity(typeof(ClanPUBGAiTag), typeof(LocalTranslation), typeof(HealthData));
        em.SetComponent(ally, new LocalTranslation { Value = new Vector2(4f, 1f) });
        em.SetComponent(ally, new HealthData { maxHp = 10f, hp = 10f });
        var monster = Monster(em, new Vector2(0f, -5f), maxSpeed: null);

        test.Run<EnemyMoveSystem>();

        Assert.Equal(new Vector2(targetX, targetY + 5f), MovementOf(test, monster).velocity);
    }

    /// <summary>
    /// The player is straight above, so a chase would turn the heading from 90 to 0. The starting
    /// velocity (7, 1) equals neither a chase at (0, 3) nor a run along the own heading at (3, 0),
    /// which keeps the possible outcomes apart.
    /// </summary>
    [Theory]
    [InlineData(typeof(KnockBack), 7f, 1f)]            // the knock-back owns the velocity
    [InlineData(typeof(DeadTag), 7f, 1f)]
    [InlineData(typeof(DontChasePlayer), 3f, 0f)]      // not turned, but given its top speed on its own heading
    [InlineData(typeof(IgnoreChasePlayerTag), 3f, 0f)]
    public void Monsters_kept_out_of_the_chase_are_not_turned_to_the_player(Type marker, float vx, float vy)
    {
        using var test = new CombatTestWorld();
        Player(test, new Vector2(0f, 10f));
        var monster = Monster(test.Manager, Vector2.Zero, rotation: 90f);
        test.Manager.SetComponent(monster, new Movement { rotation = 90f, velocity = new Vector2(7f, 1f) });
        test.Manager.AddComponent(monster, marker);

        test.Run<EnemyMoveSystem>();

        var movement = MovementOf(test, monster);
        Assert.Equal(90f, movement.rotation);
        Assert.Equal(vx, movement.velocity.X, 4);
        Assert.Equal(vy, movement.velocity.Y, 4);
    }

    [Fact]
    public void A_knocked_back_monster_moves_with_its_push_through_whole_frames()
    {
        using var test = new CombatTestWorld();
        Player(test, new Vector2(0f, 10f));
        var monster = Monster(test.Manager, Vector2.Zero);
        test.Manager.AddComponent(monster, new KnockBack { velocityChange = new Vector2(-6f, 0f), friction = 0f });
        test.Manager.SetComponent(monster, new Movement { velocity = new Vector2(0f, 1f) });

        // With friction 0 the push does not fade, and it must enter the velocity once, not once
        // per frame: (0, 1) plus (-6, 0) is still (-6, 1) after three frames.
        test.Driver.Run(3, 0.1f);

        Assert.Equal(new Vector2(-6f, 1f), MovementOf(test, monster).velocity);
        // Three frames of 0.1 at -6 cover at most 1.8, so this loose bound proves movement without
        // fixing the frame in which it starts.
        Assert.True(test.Manager.GetComponent<LocalTranslation>(monster).Value.X < -1f);
    }

    [Fact]
    public void Without_a_player_to_chase_every_monster_stops_and_the_other_steps_wait()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var player = Player(test, Vector2.Zero);
        // The hero's hp stays at 10, so the tag alone is what rules it out as a target.
        em.AddComponent<DyingTag>(player);
        var monster = Monster(em, new Vector2(0f, -5f), rotation: 45f);
        em.SetComponent(monster, new Movement { rotation = 45f, velocity = new Vector2(2f, 2f) });
        em.AddComponent(monster, new RotateToPlayer { AngularVelocity = 90f });
        em.AddComponent(monster, new MaskAttractData { Cd = 1f, MaxCd = 1f, MaxTime = 2 });
        em.AddComponent(monster, new BuffRangeGain { Duration = 1f, VelocitySpeed = 5f });
        em.AddComponent<ActionCounter>(monster);
        em.AddComponent(monster, new TranslationRecord());

        test.Run<EnemyMoveSystem>();

        // Comparing the whole component shows both halves of the stop: the velocity drops to zero
        // while the heading of 45 is kept.
        Assert.Equal(new Movement { rotation = 45f }, MovementOf(test, monster));
        Assert.Equal(new Vector2(0f, -5f), em.GetComponent<LocalTranslation>(monster).Value);
        Assert.Equal(new RotateToPlayer { AngularVelocity = 90f }, em.GetComponent<RotateToPlayer>(monster));
        Assert.Equal(1f, em.GetComponent<MaskAttractData>(monster).Cd);
        Assert.Equal(1f, em.GetComponent<BuffRangeGain>(monster).Duration);
        // The record still holds zero although the monster stands at (0, -5), so the distance
        // count was held back as well.
        Assert.Equal(Vector2.Zero, em.GetComponent<TranslationRecord>(monster).Value);
    }

    [Theory]
    [InlineData(0f, 3f, 4f)]  // a still circle keeps the offset and follows the player
    [InlineData(90f, 5f, 0f)] // a quarter turn clockwise from straight above
    public void Circling_units_ride_their_circle_around_the_player_and_face_it(float degreesPerSecond, float x, float y)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var player = Player(test, Vector2.Zero);
        var start = degreesPerSecond == 0f ? new Vector2(3f, 4f) : new Vector2(0f, 5f);
        var unit = Monster(em, start);
        em.AddComponent<DontChasePlayer>(unit);
        em.AddComponent(unit, new RotateToPlayer { AngularVelocity = degreesPerSecond });

        // The zero-length run happens while the player is still at the origin, so the offset the
        // circle keeps is the start position itself. Had the player moved first, the offset would
        // be measured from (10, 0) and the expected positions would not hold.
        test.Run<EnemyMoveSystem>(dt: 0f);
        em.SetComponent(player, new LocalTranslation { Value = new Vector2(10f, 0f) });
        test.Run<EnemyMoveSystem>(dt: 1f);

        var position = em.GetComponent<LocalTranslation>(unit).Value;
        Assert.Equal(10f + x, position.X, 4);
        Assert.Equal(y, position.Y, 4);
        // Facing the player as seen from where the unit stood before the step.
        float facing = MathUtils.GetAngleDegree(new Vector2(10f, 0f) - start);
        Assert.Equal(facing, em.GetComponent<LocalRotation>(unit).Value, 4);
        // The unit has a top speed of 3, yet its velocity is zero: the circle sets the position
        // directly, and a leftover velocity would move the unit a second time in whole frames.
        Assert.Equal(new Movement { rotation = facing }, MovementOf(test, unit));
    }

    [Fact]
    public void The_first_distance_count_of_a_spawned_monster_measures_from_the_origin()
    {
        using var test = new CombatTestWorld();
        Player(test, new Vector2(0f, 10f));
        var monster = Monster(test.Manager, new Vector2(3f, 4f));
        test.Manager.AddComponent<ActionCounter>(monster);
        test.Manager.AddComponent(monster, new TranslationRecord());

        test.Run<EnemyMoveSystem>();

        var moved = new TriggerRecord { type = EnumDefine.TriggerType.MoveDistance };
        test.Manager.GetComponent<ActionCounter>(monster).MakeSnapshot(ref moved);
        // The fresh record holds (0, 0) and the monster stands at (3, 4), so the first count is 5.
        // The record then takes the current position, from which the next distance is measured.
        Assert.Equal(5, moved.value);
        Assert.Equal(new Vector2(3f, 4f), test.Manager.GetComponent<TranslationRecord>(monster).Value);
    }
}
