/*
 * Checks how a summon whose shooter locks enemies picks, keeps and drops its target, and how it
 * moves meanwhile. Scene builds the pair: the summon carries the movement, and a separate shooter
 * entity points to it through SourceEntity and holds the lock in CircleSelectPos. A test places
 * enemies or a leader, may set the lock by hand, steps one frame and reads Lock and Movement. The
 * starting velocity (1, 1) and rotation 40 serve as markers for values that were not written.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class LockEnemyTests
{
    private sealed class Scene : IDisposable
    {
        public readonly CombatTestWorld Test = new();
        public readonly Entity Summon;
        public readonly Entity Shooter;

        public Scene(float radius = 2f)
        {
            Summon = Placed(Vector2.Zero);
            Manager.AddComponent(Summon, new Movement { rotation = 40f, velocity = new Vector2(1f, 1f) });
            Manager.AddComponent(Summon, new Movable { maxSpeed = 4f });
            Shooter = Manager.CreateEntity();
            Manager.AddComponent(Shooter, new SourceEntity(Summon));
            Manager.AddComponent(Shooter, new CircleSelectPos { Radius = radius, IsLockEnemy = true });
            // The hero is far from everything the tests place, so a search around the hero finds
            // no enemy by accident.
            Test.Context.playerPos = new Vector2(50f, 50f);
        }

        public EntityManager Manager => Test.Manager;

        public Entity Placed(Vector2 at)
        {
            var entity = Manager.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
            Manager.SetComponent(entity, new LocalTranslation { Value = at });
            // Both transforms get the same position, so code reading either one sees the entity in
            // the same place from the first frame.
            Manager.SetComponent(entity, new WorldTransform { Position = at, Scale = 1f });
            return entity;
        }

        /// <summary>
        /// An entity from Placed alone is not a target; the components added here are what set an
        /// enemy apart from it.
        /// </summary>
        public Entity Enemy(Vector2 at)
        {
            var enemy = Placed(at);
            Manager.AddComponent<EnemyTag>(enemy);
            Manager.AddComponent(enemy, new RvoAgent { radius = 0.1f });
            Manager.AddComponent<SpatialQueryAgent>(enemy);
            return enemy;
        }

        public Entity Lock
        {
            get => Manager.GetComponent<CircleSelectPos>(Shooter).LockEnemyEntity;
            // Copies the component with only the lock changed and writes it back whole, so Radius
            // and IsLockEnemy survive.
            set => Manager.SetComponent(Shooter, Manager.GetComponent<CircleSelectPos>(Shooter) with { LockEnemyEntity = value });
        }

        public Movement Movement => Manager.GetComponent<Movement>(Summon);

        public void Frame() => Test.Driver.Step(0.02f);

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// The radius is 2: an enemy at 1 stops the summon, one at 5 draws it at its maxSpeed of 4.
    /// Both lie along +x, so it faces heading 90 even while standing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(5f, 4f)]
    public void A_locked_summon_stands_within_its_radius_and_walks_at_full_speed_beyond(float distance, float speed)
    {
        using var scene = new Scene();
        scene.Lock = scene.Enemy(new Vector2(distance, 0f));

        scene.Frame();

        Assert.Equal(new Vector2(speed, 0f), scene.Movement.velocity);
        Assert.Equal(90f, scene.Movement.rotation, 4);
    }

    [Fact]
    public void The_first_enemy_within_reach_becomes_the_lock_and_the_walk_starts_a_frame_later()
    {
        using var scene = new Scene();
        // Nearer than the enemy but without an EnemyTag, so it must not be chosen.
        scene.Placed(new Vector2(0.5f, 0f));
        var enemy = scene.Enemy(new Vector2(1f, 0f));

        scene.Frame();

        Assert.Equal(enemy, scene.Lock);
        // The lock was still empty when this frame's movement was decided, so the starting
        // velocity remains.
        Assert.Equal(new Vector2(1f, 1f), scene.Movement.velocity);
    }

    [Fact]
    public void With_no_enemy_near_the_summon_or_the_hero_the_summon_stops()
    {
        using var scene = new Scene();
        scene.Enemy(new Vector2(20f, 0f));

        scene.Frame();

        Assert.Equal(Entity.Null, scene.Lock);
        Assert.Equal(Vector2.Zero, scene.Movement.velocity);
        Assert.Equal(40f, scene.Movement.rotation);
    }

    [Fact]
    public void Without_an_enemy_in_reach_a_random_enemy_around_the_followed_unit_is_locked()
    {
        using var scene = new Scene();
        var leader = scene.Placed(new Vector2(10f, 0f));
        scene.Manager.AddComponent(scene.Summon, new FollowEntity { Target = leader, OuterDistance = 3f, State = 1 });
        var a = scene.Enemy(new Vector2(11f, 0f));
        // Both enemies are within 1.5 of the leader but at least 9 from the summon. The pick
        // between them is random, so the test accepts either.
        var b = scene.Enemy(new Vector2(9f, 1f));

        scene.Frame();

        Assert.Contains(scene.Lock, new[] { a, b });
    }

    [Fact]
    public void A_summon_catching_up_ignores_its_lock()
    {
        using var scene = new Scene();
        var leader = scene.Placed(new Vector2(40f, 0f));
        scene.Manager.AddComponent(scene.Summon, new FollowEntity { Target = leader, OuterDistance = 5f, InnerDistance = 2f, State = 2 });
        // At distance 1 this enemy would make a locked summon stand still, so a velocity other
        // than zero shows that following took over. The lock itself is kept.
        var enemy = scene.Enemy(new Vector2(1f, 0f));
        scene.Lock = enemy;

        scene.Frame();

        Assert.Equal(enemy, scene.Lock);
        Assert.NotEqual(Vector2.Zero, scene.Movement.velocity);
    }

    [Fact]
    public void A_locked_enemy_straying_beyond_the_follow_ring_is_dropped_and_the_summon_stands()
    {
        using var scene = new Scene();
        var leader = scene.Placed(Vector2.Zero);
        scene.Manager.AddComponent(scene.Summon, new FollowEntity { Target = leader, OuterDistance = 5f, InnerDistance = 2f, FreeMove = true });
        // The enemy is 6 from the leader, past the outer distance of 5. Had the lock been kept,
        // the summon would walk towards it at 4 instead of stopping.
        scene.Lock = scene.Enemy(new Vector2(6f, 0f));

        scene.Frame();

        Assert.Equal(Entity.Null, scene.Lock);
        Assert.Equal(Vector2.Zero, scene.Movement.velocity);
    }

    [Fact]
    public void A_locked_enemy_that_lost_its_transform_is_dropped()
    {
        using var scene = new Scene();
        var enemy = scene.Enemy(new Vector2(5f, 0f));
        scene.Lock = enemy;
        scene.Manager.RemoveComponent<WorldTransform>(enemy);

        scene.Frame();

        Assert.Equal(Entity.Null, scene.Lock);
        // Unlike an enemy that strays, one without a transform clears the lock and leaves the
        // velocity as it was in this frame.
        Assert.Equal(new Vector2(1f, 1f), scene.Movement.velocity);
    }
}
