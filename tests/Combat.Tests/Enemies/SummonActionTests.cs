/*
 * Checks the two ways a summon moves: Follow, which keeps it near a target and pauses or resumes
 * its commands, and Orbit, which carries it round a moving centre. Follower and Follow set up and
 * run one step of the first; Orbiter and Frame supply the entity and the per-frame inputs of the
 * second. Follow needs an up-to-date spatial index to find enemies and records its changes in a
 * command buffer, whereas Orbit writes straight to the entity's components, so its tests need no
 * more than a bare World.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Spatial;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class SummonActionTests
{
    /// <summary>
    /// The target stands at the origin, so the summon's x is its distance from it, to be held
    /// against the outer distance of 5. It starts with the attack animation so that a change to
    /// idle or run shows.
    /// </summary>
    private static (Entity Summon, Entity Target) Follower(EntityManager em, Vector2 at, bool paused, bool freeMove, Vector2 velocity = default)
    {
        var target = em.CreateEntity();
        em.AddComponent(target, new WorldTransform { Position = Vector2.Zero });
        var summon = em.CreateEntity();
        em.AddComponent(summon, new WorldTransform { Position = at });
        em.AddComponent(summon, new Movement { velocity = velocity });
        em.AddComponent(summon, new SummonedBy { Entity = target });
        em.AddComponent(summon, new FollowEntity { Target = target, OuterDistance = 5f, InnerDistance = 1f, AttackRange = 2f, FreeMove = freeMove });
        em.AddComponent(summon, new CommandExecutor());
        em.AddComponent(summon, new PlayAnimation { Name = AnimationSystem.AttackFixed });
        if (paused)
            em.AddComponent<CommandExecutePauseTag>(summon);
        return (summon, target);
    }

    private static (bool Paused, string Animation, byte Loop) Follow(CombatTestWorld test, Entity summon)
    {
        var em = test.Manager;
        using var commands = new CommandBuffer();
        SummonActionSystem.Follow(em, commands, summon, test.World.GetExistingSystem<SpatialQueryUpdateSystem>());
        // Recorded changes reach the entity at playback, so the animation and the pause tag are
        // read after it.
        commands.Playback(em);
        var animation = em.GetComponent<PlayAnimation>(summon);
        return (em.HasComponent<CommandExecutePauseTag>(summon), animation.Name.ToString(), animation.Loop);
    }

    // (position, paused before, enemy in the box, free move) -> (paused after, animation, loop)
    [Theory]
    [InlineData(3f, false, false, false, true, "attack", 1)]
    [InlineData(3f, true, false, false, true, "idle", 1)]
    [InlineData(3f, true, true, false, false, "idle", 1)]
    [InlineData(3f, false, true, false, false, "attack", 0)]
    [InlineData(8f, false, true, false, true, "run", 1)]
    [InlineData(8f, false, false, true, false, "run", 1)]
    [InlineData(3f, true, false, true, true, "attack", 1)]
    public void A_follower_pauses_runs_or_idles_by_its_distance_and_the_enemies_near(float x, bool paused, bool enemy, bool freeMove,
        bool pausedAfter, string animation, byte loop)
    {
        // At 3 the summon is within the outer distance: without an enemy it pauses, with one it
        // goes on or resumes. At 8 it is too far out and runs back, pausing its commands even with
        // an enemy near unless it moves freely. The fourth case keeps loop 0, which shows that an
        // attack in progress is left untouched.
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var (summon, _) = Follower(em, new Vector2(x, 0f), paused, freeMove);
        // One unit from the summon, well within its attack range of 2.
        if (enemy)
            em.AddComponent<EnemyTag>(em.Monster(new Vector2(x + 1f, 0f)));
        // Must follow the creation of the enemy, since Follow looks for it in the index that this
        // system fills.
        test.Run<SpatialQueryUpdateSystem>();

        Assert.Equal((pausedAfter, animation, loop), Follow(test, summon));
    }

    /// <summary>
    /// The angular velocity is 0, so the angle stays where a test puts it. Rotation and velocity
    /// start at values that Orbit must overwrite, and the view has a child because that is the part
    /// which gets mirrored.
    /// </summary>
    private static Entity Orbiter(EntityManager em, Vector2 centre, float followSpeed = 3f, int cmd = 0)
    {
        var summon = em.CreateEntity();
        em.AddComponent(summon, new RotateToTarget
        {
            AngularVelocity = 0f, RotateRadiusWide = 3f, RotateRadiusHeight = 1f, FollowSpeed = followSpeed, OffsetX = 0.5f, OffsetZ = -0.5f,
            CurX = centre.X, CurZ = centre.Y,
        });
        em.AddComponent(summon, new Movement { rotation = 10f, velocity = Vector2.One });
        em.AddComponent(summon, new LocalTranslation());
        em.AddComponent(summon, new CommandExecutor { Cmd = cmd });
        var root = new ViewObject("summon");
        new ViewObject("body").SetParent(root);
        em.AddComponentObject(summon, new CompanionGameObjectView { Value = root });
        return summon;
    }

    /// <summary>
    /// A step of one second makes distances equal speeds, and the huge limits keep clamping out of
    /// the results. The player stands at (0, -1), for which the centre's target is (0, 0).
    /// </summary>
    private static SummonActionSystem.OrbitFrame Frame(bool boss = false) => new()
    {
        Dt = 1f, Player = new Vector2(0f, -1f), PlayerSpeed = 5f, HasPlayerSpeed = true, BossAlive = boss, BossCentre = new Vector2(0f, 20f),
        K = 1f, Min = new Vector2(-float.MaxValue), Max = new Vector2(float.MaxValue),
    };

    /// <summary>
    /// A player speed of 5 gives 0.5 in one second. The unit is placed from the centre as it was
    /// before the move: 1.2 plus the wide radius 3 is 4.2.
    /// </summary>
    [Fact]
    public void A_centre_near_the_player_moves_at_a_tenth_of_the_players_speed()
    {
        using var world = new World("orbit");
        var em = world.Manager;
        var summon = Orbiter(em, new Vector2(1.2f, -1f));

        SummonActionSystem.Orbit(em, summon, Frame());

        var orbit = em.GetComponent<RotateToTarget>(summon);
        Assert.Equal(0.5f, Vector2.Distance(new Vector2(1.2f, -1f), new Vector2(orbit.CurX, orbit.CurZ)), 4);
        Assert.Equal(new Vector2(4.2f, -1f), em.GetComponent<LocalTranslation>(summon).Value);
        Assert.Equal((-90f, Vector2.Zero), (em.GetComponent<Movement>(summon).rotation, em.GetComponent<Movement>(summon).velocity));
    }

    [Fact]
    public void While_a_boss_lives_the_ellipse_has_radii_two_and_four_fifths_and_the_centre_chases_the_boss()
    {
        using var world = new World("orbit");
        var em = world.Manager;
        var summon = Orbiter(em, new Vector2(0f, 0f));
        // A quarter turn leaves just the height radius in play: y is 0.8 - 0.5 = 0.3 and x is the
        // offset 0.5 alone. The offsets are added here, though not in the case without a boss.
        em.GetComponentRef<RotateToTarget>(summon).Angled = MathF.PI / 2f;

        SummonActionSystem.Orbit(em, summon, Frame(boss: true));

        var at = em.GetComponent<LocalTranslation>(summon).Value;
        Assert.Equal(0.5f, at.X, 4);
        Assert.Equal(0.3f, at.Y, 4);
        // One step brings the centre from 0 to 12.5 on its way to the boss at 20.
        Assert.Equal(new Vector2(0f, 12.5f), new Vector2(em.GetComponent<RotateToTarget>(summon).CurX, em.GetComponent<RotateToTarget>(summon).CurZ));
    }

    [Fact]
    public void During_an_ability_the_facing_stays_and_the_centre_makes_for_the_attack_place()
    {
        using var world = new World("orbit");
        var em = world.Manager;
        var summon = Orbiter(em, new Vector2(0f, 0f), cmd: SummonActionSystem.PerformAbility);
        var body = em.GetComponentObject<CompanionGameObjectView>(summon).Value!.Children[0];
        // A mirrored body, unlike the default scale of 1, shows whether the step turned it back
        // during the ability.
        body.LocalScale = new Vector3(-1f, 1f, 1f);
        em.GetComponentRef<RotateToTarget>(summon).Angled = -MathF.PI / 2f;

        SummonActionSystem.Orbit(em, summon, Frame());

        Assert.Equal(-1f, body.LocalScale.X);
        Assert.Equal(0f, em.GetComponent<RotateToTarget>(summon).SkillDir);
    }

    [Fact]
    public void An_orbit_step_that_turns_the_view_allocates_nothing()
    {
        using var world = new World("orbit");
        var em = world.Manager;
        var summon = Orbiter(em, new Vector2(0f, 0f));
        // The angle has to advance between calls, or the view would not turn and that path would
        // go unmeasured.
        em.GetComponentRef<RotateToTarget>(summon).AngularVelocity = 1f;
        // Built outside the measured action, so that the action holds the orbit step alone.
        var frame = Frame() with { Dt = 0.1f };

        Assert.Equal(0, Allocations.OfSteadyFrames(() => SummonActionSystem.Orbit(em, summon, frame)));
    }

    // The catch-up speed divides by the setting less 1.5; at or below 1.5 the centre goes straight to its target.
    [Theory]
    [InlineData(1.5f)]
    [InlineData(1f)]
    public void A_centre_speed_setting_of_one_and_a_half_or_less_sends_the_centre_to_its_target(float followSpeed)
    {
        // The centre covers about 14 units in a single step, from (10, 10) to (0, 0). The other
        // orbit tests use a setting of 3 and so take the dividing path.
        using var world = new World("orbit");
        var em = world.Manager;
        var summon = Orbiter(em, new Vector2(10f, 10f), followSpeed);

        SummonActionSystem.Orbit(em, summon, Frame());

        var orbit = em.GetComponent<RotateToTarget>(summon);
        Assert.Equal(new Vector2(0f, 0f), new Vector2(orbit.CurX, orbit.CurZ));
    }
}
