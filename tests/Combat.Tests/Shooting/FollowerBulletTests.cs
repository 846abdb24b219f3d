/*
 * Exercises the system that manages bullets hovering around a shooter: handing them targets,
 * moving them to empty zones, dropping lost targets, and killing bullets or absorbed monsters
 * whose owner is gone. The nested fixture builds one owner and one shooter at the origin and
 * registers each new bullet in the shooter's list. Its timers are set so that only the target pass
 * is due on the first run, and a test that wants another step sets the matching timer to 0. Zone
 * choice and the absorption flight are also called directly as static methods.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class FollowerBulletTests
{
    /// <summary>
    /// Owner and shooter both stand at the origin, so a position in a test is also the offset from
    /// either of them.
    /// </summary>
    private sealed class Followers : IDisposable
    {
        /// <summary>
        /// The property initializer has already created Test when this body runs, so Manager is
        /// usable here. Cd stays at 0, which makes the target pass due at once, while CheckEmptyCd
        /// = 99 holds the zone check back.
        /// </summary>
        public Followers()
        {
            Owner = Manager.CreateEntity();
            Manager.Place(Owner, Vector2.Zero);
            Shooter = Manager.CreateEntity();
            Manager.Place(Shooter, Vector2.Zero);
            Manager.AddComponent(Shooter, new SourceEntity(Owner));
            Manager.AddComponent(Shooter, default(BulletShooterData));
            Manager.AddComponent(Shooter, new ResetBulletPos { AttackNum = 3, DisLength = 5f, MaxCd = 1f, CheckEmptyCd = 99f });
        }

        public CombatTestWorld Test { get; } = new();
        public EntityManager Manager => Test.Manager;
        public Entity Owner { get; }
        public Entity Shooter { get; }

        /// <summary>
        /// Cd = 9 and IsInitPos = true keep a new bullet from being repositioned during a short
        /// test. The bullet joins the shooter's list through a reference to the stored component,
        /// and its place in that list is the order of the Bullet calls.
        /// </summary>
        public Entity Bullet(Vector2 at, Entity attacking = default)
        {
            var bullet = Manager.CreateEntity();
            Manager.Place(bullet, at);
            Manager.AddComponent(bullet, new SourceEntity(Owner));
            Manager.AddComponent(bullet, new BulletFollowShooter
            {
                ShooterEntity = Shooter, AttackEntity = attacking, LerpMaxTime = 0.2f, MaxCd = 9f, Cd = 9f, IsInitPos = true, DisLength = 9f,
            });
            Manager.GetComponentRef<ResetBulletPos>(Shooter).Bullets.Add(bullet);
            return bullet;
        }

        public Entity Enemy(Vector2 at)
        {
            var enemy = Manager.CreateEntity();
            Manager.Place(enemy, at);
            Manager.AddComponent<EnemyTag>(enemy);
            Manager.AddComponent<InScreenRectTag>(enemy);
            return enemy;
        }

        public Entity Target(Entity bullet) => Manager.GetComponent<BulletFollowShooter>(bullet).AttackEntity;

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// AttackNum is 3 and two bullets already attack, so 3 - 2 = 1 of the five idle ones may be
    /// sent. Which one depends on the draw, so only the count is asserted. The pass also restarts
    /// its timer at MaxCd, here 1.
    /// </summary>
    [Fact]
    public void A_pass_sends_only_what_AttackNum_leaves_free()
    {
        using var f = new Followers();
        var enemy = f.Enemy(new Vector2(1f, 1f));
        f.Bullet(Vector2.Zero, enemy);
        f.Bullet(Vector2.Zero, enemy);
        var idle = Enumerable.Range(0, 5).Select(_ => f.Bullet(new Vector2(0f, 1f))).ToArray();

        f.Test.Run<ResetBulletPosSystem>(dt: 0.1f, elapsed: 7.0);

        Assert.Single(idle, b => f.Target(b) == enemy);
        Assert.Equal(1f, f.Manager.GetComponent<ResetBulletPos>(f.Shooter).Cd);
    }

    /// <summary>
    /// Two enemies lie within the reach of 5, at distances 1 and 2, so four bullets split two and
    /// two. The draw decides which bullet gets which enemy, so the test counts per target.
    /// </summary>
    [Fact]
    public void Fewer_targets_than_bullets_are_shared_in_turn_and_the_reach_is_exclusive()
    {
        using var f = new Followers();
        f.Manager.GetComponentRef<ResetBulletPos>(f.Shooter).AttackNum = 4;
        var first = f.Enemy(new Vector2(1f, 0f));
        f.Enemy(new Vector2(5f, 0f)); // exactly DisLength away: no target
        var second = f.Enemy(new Vector2(0f, -2f));
        var bullets = Enumerable.Range(0, 4).Select(_ => f.Bullet(new Vector2(0f, 1f))).ToArray();

        f.Test.Run<ResetBulletPosSystem>(dt: 0.1f, elapsed: 3.0);

        var targets = bullets.Select(f.Target).ToArray();
        Assert.Equal(2, targets.Count(t => t == first));
        Assert.Equal(2, targets.Count(t => t == second));
    }

    /// <summary>
    /// The elapsed time of 11 seeds the draws, and draw k uses seed 11 + k, so the result can be
    /// computed in advance. Alternating a and b also relies on the system listing the enemies in
    /// the order they were created.
    /// </summary>
    [Fact]
    public void Targets_are_handed_out_0_1_0_1_in_the_order_the_bullets_are_drawn()
    {
        using var f = new Followers();
        f.Manager.GetComponentRef<ResetBulletPos>(f.Shooter).AttackNum = 4;
        var a = f.Enemy(new Vector2(1f, 0f));
        var b = f.Enemy(new Vector2(-1f, 0f));
        var bullets = Enumerable.Range(0, 4).Select(_ => f.Bullet(new Vector2(0f, 1f))).ToArray();

        f.Test.Run<ResetBulletPosSystem>(dt: 0.1f, elapsed: 11.0);

        // Replays the draws: the k-th drawn candidate gets target k mod 2.
        var candidates = new List<int> { 0, 1, 2, 3 };
        var expected = new Entity[4];
        for (uint k = 0; k < 4; k++)
        {
            var random = Mathematics.SeededRandom.CreateFromIndex(11u + k);
            // The bound is one less than the number of candidates left: 3, 2, 1 and finally 0,
            // where the draw has to yield index 0. The bound and the seed must match the system's
            // own, or the replay drifts apart from it.
            int at = (int)random.NextUInt((uint)(candidates.Count - 1));
            // The drawn number is a position among the remaining candidates, not a bullet index.
            // Once position 1 of {0, 1, 2, 3} is removed, position 1 means bullet 2.
            expected[candidates[at]] = k % 2 == 0 ? a : b;
            candidates.RemoveAt(at);
        }
        Assert.Equal(expected, bullets.Select(f.Target).ToArray());
    }

    /// <summary>
    /// Each number stands for one point in that zone. In the second case zones 1 and 2 tie with two
    /// points each, and the lower number wins. In the last, zones 0, 2 and 3 are empty, so 0 is
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, 0)] // nothing empty: the first of the maxima
    [InlineData(new[] { 0, 1, 1, 2, 2, 3 }, 1)]
    [InlineData(new[] { 0, 1, 2, 3, 3 }, 3)]
    [InlineData(new[] { 0, 0, 2, 3, 3, 3 }, 1)] // the first empty zone wins over any crowd
    [InlineData(new[] { 1 }, 0)]
    public void GetSpawnDir_picks_the_first_empty_zone_else_the_most_crowded(int[] zones, int chosen)
    {
        var points = zones.Select(z => z switch
        {
            0 => new Vector2(1f, 1f),
            1 => new Vector2(1f, -1f),
            2 => new Vector2(-1f, -1f),
            _ => new Vector2(-1f, 1f),
        }).ToArray();
        // Only the first count entries are meaningful, in ascending order, which is why the
        // comparison below slices the buffer.
        Span<int> empty = stackalloc int[4];

        int count = ResetBulletPosSystem.GetSpawnDir(points, Vector2.Zero, empty, out int zone);

        Assert.Equal(4 - zones.Distinct().Count(), count);
        Assert.Equal(chosen, zone);
        Assert.Equal(Enumerable.Range(0, 4).Except(zones).ToArray(), empty[..count].ToArray());
    }

    /// <summary>
    /// Right of the centre includes x = 0, but above it needs y &gt; 0. The centre itself therefore
    /// falls in zone 1, lower right, and a point on the negative X axis in zone 2, lower left.
    /// </summary>
    [Fact]
    public void Zones_on_the_axes_follow_the_strict_and_loose_bounds()
    {
        Assert.Equal(1, ResetBulletPosSystem.ZoneOf(new Vector2(0f, 0f), Vector2.Zero));
        Assert.Equal(0, ResetBulletPosSystem.ZoneOf(new Vector2(0f, 0.1f), Vector2.Zero));
        Assert.Equal(2, ResetBulletPosSystem.ZoneOf(new Vector2(-0.1f, 0f), Vector2.Zero));
    }

    /// <summary>
    /// The points fill zones 0, 1, 2 and then 0 again, so zone 3 is empty in both cases. Its number
    /// has to be a valid index into the bullet list: 3 is not below 3, so nothing moves, but it is
    /// below 4. The AreaID entry keeps the bullets off the path for an empty list.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_zone_check_moves_the_first_bullet_only_when_the_empty_zone_is_within_the_list(int listed, bool moves)
    {
        using var f = new Followers();
        f.Manager.GetComponentRef<ResetBulletPos>(f.Shooter).CheckEmptyCd = 0f;
        var zones = new[] { new Vector2(1f, 1f), new Vector2(1f, -1f), new Vector2(-1f, -1f), new Vector2(1f, 2f) };
        var bullets = zones.Take(listed).Select(p => f.Bullet(p)).ToArray();
        foreach (var b in bullets)
            f.Manager.GetComponentRef<BulletFollowShooter>(b).AreaID.Add(0);

        f.Test.Run<ResetBulletPosSystem>();

        Assert.Equal(moves, f.Manager.GetComponent<BulletFollowShooter>(bullets[0]).LerpTime > 0f);
    }

    /// <summary>
    /// The bullet is not put there at once: the run sets the shooter's position as the goal and
    /// starts the lerp at its full time. An untouched LerpPos is zero as well, so the LerpTime
    /// check is the one that shows the step ran.
    /// </summary>
    [Fact]
    public void An_empty_AreaID_places_the_bullet_on_its_shooter()
    {
        using var f = new Followers();
        var bullet = f.Bullet(new Vector2(3f, 3f));
        f.Manager.GetComponentRef<BulletFollowShooter>(bullet).Cd = 0f;
        f.Manager.GetComponentRef<BulletFollowShooter>(bullet).IsInitPos = false;

        f.Test.Run<ResetBulletPosSystem>();

        var follow = f.Manager.GetComponent<BulletFollowShooter>(bullet);
        Assert.Equal(Vector2.Zero, follow.LerpPos);
        Assert.Equal(follow.LerpMaxTime, follow.LerpTime);
    }

    /// <summary>
    /// The shooter's DisLength of 5 decides, not the bullet's own 9, since an enemy at distance 6
    /// is dropped. The bullet still lands on the enemy's position in that same run.
    /// </summary>
    [Fact]
    public void An_attacking_bullet_drops_a_target_that_leaves_the_reach()
    {
        using var f = new Followers();
        var enemy = f.Enemy(new Vector2(6f, 0f));
        var bullet = f.Bullet(Vector2.Zero, enemy);

        f.Test.Run<ResetBulletPosSystem>();

        var follow = f.Manager.GetComponent<BulletFollowShooter>(bullet);
        Assert.Equal(Entity.Null, follow.AttackEntity);
        Assert.Equal(new Vector2(6f, 0f), f.Manager.GetComponent<LocalTranslation>(bullet).Value);
    }

    /// <summary>
    /// The tag must be present straight after the run, with no command buffer played back in
    /// between.
    /// </summary>
    [Fact]
    public void A_bullet_whose_owner_is_dying_dies_at_once()
    {
        using var f = new Followers();
        var bullet = f.Bullet(Vector2.Zero);
        f.Manager.AddComponent<DyingTag>(f.Owner);

        f.Test.Run<ResetBulletPosSystem>();

        Assert.True(f.Manager.HasComponent<DyingTag>(bullet));
    }

    /// <summary>
    /// Fly returns true while the flight goes on, so ticks leaves out the call that ends it. With
    /// MaxTime 0.5 and steps of 0.1 the flight must end by the fifth call.
    /// </summary>
    [Fact]
    public void An_absorbed_monster_closes_in_and_dies_within_a_tenth_of_its_owner()
    {
        var flight = new AdsorbMoveToSource { MaxTime = 0.5f };
        var position = new Vector2(10f, 0f);
        int ticks = 0;
        while (ResetBulletPosSystem.Fly(ref flight, ref position, Vector2.Zero, 0.1f))
            ticks++;
        Assert.InRange(ticks, 1, 4);
        Assert.True(position.Length() <= 0.1f);

        // A flight time of 0 has to end in the first call, without the NaN that a float division
        // of 0 by 0 would leave in the position.
        var instant = new AdsorbMoveToSource { MaxTime = 0f };
        var at = new Vector2(3f, 0f);
        Assert.False(ResetBulletPosSystem.Fly(ref instant, ref at, Vector2.Zero, 0.1f));
        Assert.False(float.IsNaN(at.X));
    }

    /// <summary>
    /// Here the death is recorded as a command, so the command buffer system must run after the
    /// main one before the tag and the removal can be seen.
    /// </summary>
    [Fact]
    public void An_absorbed_monster_whose_bullet_has_no_owner_dies_at_once()
    {
        using var f = new Followers();
        var monster = f.Enemy(new Vector2(2f, 0f));
        f.Manager.AddComponent(monster, new AdsorbMoveToSource { MaxTime = 0.5f, Bullet = Entity.Null });

        f.Test.Run<ResetBulletPosSystem>();
        f.Test.Run<BeginDamageSettleEntityCommandBufferSystem>();

        Assert.True(f.Manager.HasComponent<DyingTag>(monster));
        Assert.False(f.Manager.HasComponent<AdsorbMoveToSource>(monster));
    }
}
