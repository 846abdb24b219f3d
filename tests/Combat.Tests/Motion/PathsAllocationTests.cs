/*
 * Guards the per-frame movement work against managed allocations. The scene combines a published
 * hero with twenty rounds of eight movers, each kind carrying a different set of movement
 * components, so that many systems have entities to work on. The scene first runs for two seconds,
 * and then the bytes allocated by further world updates must be exactly zero. A last check on the
 * challenge data makes sure the collection part really ran.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class PathsAllocationTests
{
    /// <summary>
    /// Adds the given types to the five that every mover here shares. All movers start with
    /// velocity (1, 2) and a top speed of 3 unless the caller overwrites them afterwards.
    /// </summary>
    private static Entity Mover(EntityManager em, Vector2 at, params ComponentType[] extra)
    {
        var types = new List<ComponentType> { typeof(LocalTranslation), typeof(LocalRotation), typeof(WorldTransform), typeof(Movement), typeof(Movable) };
        types.AddRange(extra);
        var entity = em.CreateEntity(types.ToArray());
        em.SetComponent(entity, new LocalTranslation { Value = at });
        em.SetComponent(entity, new Movement { velocity = new Vector2(1f, 2f) });
        em.SetComponent(entity, new Movable { maxSpeed = 3f });
        return entity;
    }

    [Fact]
    public void Steady_frames_of_paths_following_pushing_wandering_seeking_and_collection_allocate_nothing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var context = test.Context;
        // The camera, pivot, game data and challenge entries are context state that no entity
        // supplies, so they are in place before the first frame runs.
        var camera = new ViewObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        context.MainCamera = camera;
        context.cameraPivot = new ViewObject("CameraPivot");
        context.GameData = new CombatGameData { TaskComplete = [0] };
        context.ArchiveTiming = [100000];
        context.AddChallengeTaskDic(ChallengeKind.NoDamageTime);
        context.AddChallengeTaskDic(ChallengeKind.BuffTime);

        var hero = Mover(em, Vector2.Zero, typeof(PlayerInput), typeof(PlayerTag), typeof(SphereColliderData), typeof(PushOthers),
            typeof(RvoAgent), typeof(SpatialQueryAgent));
        em.SetComponent(hero, new SphereColliderData { Radius = 1f });
        em.SetComponent(hero, new PushOthers { Priority = 1f });
        // Without a published player entity the hero is not driven at all, and its share of the
        // frame would go unmeasured.
        context.playerEntity = hero;
        var buff = em.CreateEntity(typeof(HasTag), typeof(BuffData));
        em.AddComponent(buff, new SourceEntity(hero));
        // Positions run from (-3, -2) to (2.7, 2) in X steps of 0.3 with Y cycling through five
        // rows. That packs the movers closely around the hero at the origin, so following and
        // pushing have neighbours to deal with.
        for (int i = 0; i < 20; i++)
        {
            var at = new Vector2(i * 0.3f - 3f, i % 5 - 2f);
            var orbiter = Mover(em, at, typeof(PathOrbit), typeof(PathOrbitChangeable), typeof(SourceEntity), typeof(SourcePosition));
            em.SetComponent(orbiter, new PathOrbit { Radius = 2f, AngularSpeed = 3f, TangentialAngle = 1 });
            em.SetComponent(orbiter, new PathOrbitChangeable { MinRadius = 1f, MaxRadius = 3f, ChangeRate = 1f });
            em.SetComponent(orbiter, new SourceEntity(hero));
            var missile = Mover(em, at, typeof(MoveToPos), typeof(MissileMovement));
            em.SetComponent(missile, new MissileMovement { Accel = 5f });
            var arrow = Mover(em, at, typeof(MoveToPos), typeof(PathArrowMovement), typeof(SelectMoveToPos));
            em.SetComponent(arrow, new SelectMoveToPos { CdMax = 0.5f });
            var circling = Mover(em, at, typeof(PathDrawCircleMovement));
            // The duration of 100 is far longer than the warm-up, so this path should not end
            // before the measurement; the same goes for the pulled mover below.
            em.SetComponent(circling, new PathDrawCircleMovement { AngularSpeed = 2f, Duration = 100f });
            var pulled = Mover(em, at, typeof(MoveToPos), typeof(PathGravitationMovement));
            em.SetComponent(pulled, new PathGravitationMovement { RadiusPercent = 0.5f, ForcePercent = 0.1f, AngularSpeedLimit = 5f, Duration = 100f });
            var shooter = Mover(em, at, typeof(FollowSource), typeof(RandomMoveInCircle), typeof(SourceEntity));
            em.SetComponent(shooter, new SourceEntity(hero));
            em.SetComponent(shooter, new RandomMoveInCircle { Radius = Vector2.One, CdMax = 0.2f });
            var companion = Mover(em, at, typeof(FollowEntity), typeof(RandomDirMove), typeof(RvoAgent), typeof(SpatialQueryAgent));
            em.SetComponent(companion, new FollowEntity { Target = hero, OuterDistance = 4f, InnerDistance = 1.5f });
            em.SetComponent(companion, new RandomDirMove { MinTime = 0.1f, MaxTime = 0.3f });
            em.SetComponent(companion, new RvoAgent { radius = 0.3f });
            var enemy = Mover(em, at + new Vector2(1f, 0f), typeof(EnemyTag), typeof(InScreenRectTag));
            // Replaces the velocity set by Mover, so the enemies start at rest.
            em.SetComponent(enemy, new Movement());
        }
        // Sixty frames of 1/30 s make two seconds. One-time costs such as growing buffers and
        // first use of code fall in here, outside the measured updates.
        test.Driver.Run(60, 1f / 30);

        long allocated = Allocations.OfSteadyFrames(() => test.World.Update(1f / 30));

        Assert.Equal(0, allocated);
        // Zero allocations would also come from systems that did nothing; a positive time proves
        // that the collection did its work.
        Assert.True(context.GetTaskDic()[ChallengeKind.NoDamageTime][0].X > 0);
    }
}
