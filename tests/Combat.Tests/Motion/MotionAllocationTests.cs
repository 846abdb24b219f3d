/*
 * Guards the motion code against heap allocations in steady frames. One world is filled with a
 * steered hero and forty each of reversing monsters, chasing bullets and swinging blades, under a
 * fixed camera and two map limits. Warm-up frames come first, then a check that the tagging really
 * switches, and only then the measurement. The order matters, since first-time work would
 * otherwise be counted.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class MotionAllocationTests
{
    [Fact]
    public void Steady_frames_of_steering_integration_limits_and_tagging_allocate_nothing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var camera = new ViewObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        test.Context.MainCamera = camera;
        test.Context.cameraPivot = new ViewObject("CameraPivot");
        // The tagging box stays where it is: the camera neither follows the hero nor changes its size.
        test.Context.GlobalConfig.cameraSize = 10f;
        test.Context.LockCameraPos = true;
        test.Context.MapArea = new MapAreaLimit { Type = 1, Args = FixedList32Bytes<float>.From([0f, 0f, 30f]) };
        test.Context.BossFightArea = new MapAreaLimit { Type = 5, Args = FixedList32Bytes<float>.From([-20f, 20f, -20f, 20f]) };
        test.Context.input = new Vector2(0.3f, 0.8f);

        // The hero takes no part in the tagging: its one walk off the screen would make a new archetype in the
        // measured frames.
        var hero = em.CreateEntity(typeof(PlayerTag), typeof(PlayerInput), typeof(Movement), typeof(Movable), typeof(ActionCounter),
            typeof(Accelerate), typeof(LocalTranslation), typeof(LocalRotation), typeof(WorldTransform));
        em.SetComponent(hero, new Movable { maxSpeed = 3f });
        em.SetComponent(hero, new Accelerate { acceleration = 2f, deceleration = 2f });
        test.Context.playerEntity = hero;
        var first = Entity.Null;
        // Forty of each kind put many entities through every step, so an allocation made per
        // entity would add up as well as one made per frame.
        for (int i = 0; i < 40; i++)
        {
            // Kept out of the chase, so only its reversing velocity moves it.
            var monster = em.CreateEntity(typeof(EnemyTag), typeof(IgnoreChasePlayerTag), typeof(Movement), typeof(LocalTranslation),
                typeof(LocalRotation), typeof(WorldTransform), typeof(InScreenRectTaggable), typeof(BuffOpposite));
            // Swings across the tagging box's edge, so it is tagged and untagged in turn.
            em.SetComponent(monster, new LocalTranslation { Value = new Vector2(7.1f, i * 0.1f) });
            // At 3 units per second a frame of 1/60 moves the monster 0.05, and the reversal
            // undoes it in the next frame. It therefore stays beside its start at x = 7.1 however
            // many frames run.
            em.SetComponent(monster, new Movement { velocity = new Vector2(-3f, 0f) });
            if (i == 0)
                first = monster;
            var bullet = em.CreateEntity(typeof(Movement), typeof(Movable), typeof(MoveToPos), typeof(LocalTranslation),
                typeof(LocalRotation), typeof(WorldTransform), typeof(SelfRotate), typeof(Target), typeof(ChaseTarget));
            em.SetComponent(bullet, new Movable { maxSpeed = 1f });
            em.SetComponent(bullet, new Target { Value = monster });
            em.SetComponent(bullet, new SelfRotate { CirclesPerSecond = 1f });
            // The blade has no Movable and no destination; its rotation comes from the timed turn,
            // which as type 1 swings back and so stays busy through all frames.
            var blade = em.CreateEntity(typeof(Movement), typeof(AlwaysFaceForward), typeof(LocalTranslation), typeof(LocalRotation),
                typeof(LerpSelfRotate));
            em.SetComponent(blade, new LerpSelfRotate { Type = 1, End = 90f, MaxTime = 0.5f });
        }
        test.Driver.Run(60, 1f / 60);
        // The left argument is read before Step runs its frame, so this compares the tag on both
        // sides of a single update. If the box or the start position is changed and the tag stops
        // switching, this fails instead of letting the measurement pass without any tagging work.
        Assert.NotEqual(em.IsComponentEnabled<InScreenRectTag>(first), Step(test, first));

        // The callback holds only the world update, so the cost of the driver's own stepping stays
        // out of the count.
        long allocated = Allocations.OfSteadyFrames(() => test.World.Update(1f / 60));

        Assert.Equal(0, allocated);
    }

    private static bool Step(CombatTestWorld test, Entity entity)
    {
        test.World.Update(1f / 60);
        return test.Manager.IsComponentEnabled<InScreenRectTag>(entity);
    }
}
