/*
 * Runs the steered paths through whole simulation frames to check how they combine with the
 * systems that move and rotate entities. Mover creates an entity with the common motion
 * components, the test adds path data, and test.Driver.Step advances the world by one frame. The
 * expected positions show whether a path's own step is the only mover or the general velocity
 * integration also applies. The shared collection name keeps the class from running in parallel
 * with others of that collection.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class SteeredPathsInFrameTests
{
    /// <summary>
    /// The extra component types are only added, with default values; callers that need other
    /// values must set them before the first step.
    /// </summary>
    private static Entity Mover(EntityManager em, Vector2 position, Vector2 velocity, float maxSpeed, params ComponentType[] extra)
    {
        var types = new List<ComponentType> { typeof(LocalTranslation), typeof(LocalRotation), typeof(Movement), typeof(Movable) };
        types.AddRange(extra);
        var entity = em.CreateEntity(types.ToArray());
        em.SetComponent(entity, new LocalTranslation { Value = position });
        em.SetComponent(entity, new Movement { velocity = velocity });
        em.SetComponent(entity, new Movable { maxSpeed = maxSpeed });
        return entity;
    }

    [Fact]
    public void A_missile_is_moved_by_its_own_step_alone_and_not_walked_to_its_destination_again()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var missile = Mover(em, Vector2.Zero, Vector2.Zero, 10f, typeof(MoveToPos), typeof(MissileMovement));
        em.SetComponent(missile, new MoveToPos { Value = new Vector2(10f, 0f) });
        em.SetComponent(missile, new MissileMovement { Accel = 50f });

        test.Driver.Step(0.1f);

        // The missile step alone gives 50 × 0.1 × 0.1 = 0.5. Integrating the velocity of 5 once
        // more would give 1.
        Assert.Equal(0.5f, em.GetComponent<LocalTranslation>(missile).Value.X, 4);
        Assert.Equal(90f, em.GetComponent<LocalRotation>(missile).Value, 3);
    }

    [Fact]
    public void An_arrow_keeps_its_own_turned_rotation_instead_of_facing_its_destination()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var arrow = Mover(em, Vector2.Zero, new Vector2(0f, 1f), 1f, typeof(MoveToPos), typeof(PathArrowMovement));
        em.SetComponent(arrow, new MoveToPos { Value = new Vector2(-1e6f, 0f) });
        em.SetComponent(arrow, new PathArrowMovement { lastTargetPos = new Vector2(-1e6f, 0f), lastRadius = 100f });

        test.Driver.Step(0.1f);

        // One frame at 100 degrees per second turns it by 10, whereas facing the destination on -X
        // would give -90.
        Assert.Equal(10f, em.GetComponent<LocalRotation>(arrow).Value, 3);
    }

    [Fact]
    public void A_circling_bullet_is_moved_by_its_step_and_again_by_the_velocity()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = em.CreateEntity(typeof(LocalTranslation));
        em.SetComponent(hero, new LocalTranslation { Value = new Vector2(0f, 5f) });
        // The circling path finds its hero through playerEntity. With the bullet flying along +X
        // it does not turn, which keeps the sum below simple.
        test.Context.playerEntity = hero;
        var bullet = Mover(em, Vector2.Zero, new Vector2(2f, 0f), 2f, typeof(PathDrawCircleMovement));
        em.SetComponent(bullet, new PathDrawCircleMovement { AngularSpeed = 5f, Duration = 1f });

        test.Driver.Step(0.1f);

        // Its own step and the velocity integration each add 2 × 0.1 = 0.2.
        Assert.Equal(0.4f, em.GetComponent<LocalTranslation>(bullet).Value.X, 4);
    }

    [Fact]
    public void A_follower_far_from_its_point_accelerates_towards_it_frame_by_frame()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var source = em.CreateEntity(typeof(LocalTranslation), typeof(PlayerInput));
        em.SetComponent(source, new LocalTranslation { Value = new Vector2(3f, 0f) });
        var follower = Mover(em, Vector2.Zero, Vector2.Zero, 5f, typeof(SourceEntity), typeof(RandomMoveInCircle), typeof(FollowSource));
        em.SetComponent(follower, new SourceEntity(source));

        test.Driver.Step(0.1f);
        // The follow step only raises the velocity and the integration moves the entity: 5 × 0.1 =
        // 0.5, then 10 × 0.1 = 1 more. The velocity passes the maxSpeed of 5 uncapped.
        Assert.Equal(0.5f, em.GetComponent<LocalTranslation>(follower).Value.X, 4);

        test.Driver.Step(0.1f);
        Assert.Equal(1.5f, em.GetComponent<LocalTranslation>(follower).Value.X, 4);
        Assert.Equal(10f, em.GetComponent<Movement>(follower).velocity.X, 4);
    }
}
