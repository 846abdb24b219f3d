/*
 * Tests how an absorber catches bullets that carry its tag, holds them, and releases them at the
 * player. Absorber and Bullet set up the two sides in a ShootingWorld, Tick runs the absorb system
 * with the command buffers behind it, and Held reads which bullets the absorber has. A release and
 * the loss of the absorber are both handled in a later Tick than the catch, so those tests tick
 * twice.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class AbsorbedBulletTests
{
    private const byte Tag = 7;

    /// <summary>
    /// The room is the number of bullets it may hold. LeftTime 4 and Speed 3 return in the asserts,
    /// as the life of a held bullet and the speed of a released one.
    /// </summary>
    private static Entity Absorber(ShootingWorld world, Vector2 at, int room, float radius = 2f)
    {
        var em = world.Manager;
        var boss = em.CreateEntity();
        em.Place(boss, at);
        em.AddComponent(boss, default(StatBasic));
        var tags = default(TagData);
        tags.Add(Tag);
        em.AddComponent(boss, new AbsorbBullet { Radius = radius, CurTime = 5f, BulletNum = room, AbsorbTagData = tags, LeftTime = 4f, Speed = 3f });
        // The list starts empty and is filled by the absorb system; Held needs it on the entity.
        em.AddBuffer<AbsorbBulletChild>(boss);
        return boss;
    }

    /// <summary>
    /// A bullet with a life of 1 that flies along +y and belongs to the world's owner, so a test
    /// can see life, velocity and ownership change. A tag other than 7 makes it one the absorber
    /// must leave alone.
    /// </summary>
    private static Entity Bullet(ShootingWorld world, Vector2 at, byte tag = Tag)
    {
        var em = world.Manager;
        var bullet = em.CreateEntity();
        em.Place(bullet, at);
        var tags = default(TagData);
        tags.Add(tag);
        em.AddComponent(bullet, new BulletData { Id = 1, maxLifetime = 1f, TagData = tags });
        em.AddComponent(bullet, new Movement { velocity = Vector2.UnitY });
        em.AddComponent(bullet, new SourceEntity(world.Owner));
        em.AddComponent(bullet, new Instigator { Value = world.Owner });
        return bullet;
    }

    /// <summary>
    /// The absorb system runs before the two command buffer systems, so changes it records there
    /// are played back before the asserts look.
    /// </summary>
    private static void Tick(ShootingWorld world)
    {
        world.Test.Run<AbsorbBulletSystem>();
        world.Test.Run<EndCombatGenerateEntityCommandBufferSystem>();
        world.Test.Run<EndSimulationCommandBufferSystem>();
    }

    /// <summary>
    /// Keeps the order of the buffer, which lets a test check the order of the catch as well as its
    /// content.
    /// </summary>
    private static Entity[] Held(ShootingWorld world, Entity boss) =>
        world.Manager.GetBuffer<AbsorbBulletChild>(boss).ToArray().Select(c => c.Value).ToArray();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)] // one place for two bullets: the first candidate
    [InlineData(3, 2)]
    public void An_absorber_catches_in_candidate_order_up_to_its_room(int room, int caught)
    {
        using var world = new ShootingWorld();
        var boss = Absorber(world, Vector2.Zero, room);
        // Shows that the edge of the radius counts as inside, while the bullet at 2.01 is out.
        // With room for one this bullet wins over the nearer second one, so distance does not
        // decide.
        var first = Bullet(world, new Vector2(2f, 0f)); // exactly Radius away
        var second = Bullet(world, new Vector2(0f, 1f));
        Bullet(world, new Vector2(0f, 1f), tag: 9);
        Bullet(world, new Vector2(2.01f, 0f));

        Tick(world);

        Assert.Equal(new[] { first, second }.Take(caught).ToArray(), Held(world, boss));
        Assert.All(Held(world, boss), b => Assert.True(world.Manager.HasComponent<BlockDamage>(b)));
    }

    /// <summary>
    /// The 30 steps of 0.5 make 15 seconds, far past the bullet's own life of 1 and the 4 it gets
    /// from LeftTime, so ageing of any kind would end it.
    /// </summary>
    [Fact]
    public void A_held_bullet_never_ages_and_stays_pinned_as_the_absorber_moves()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var boss = Absorber(world, Vector2.Zero, 1);
        var bullet = Bullet(world, new Vector2(1f, 0f));
        Tick(world);

        em.Place(boss, new Vector2(5f, 5f));
        for (int i = 0; i < 30; i++)
        {
            world.Test.Run<BulletDestroySystem>(dt: 0.5f);
            world.Test.Run<AbsorbBulletMoveSystem>();
        }

        Assert.False(em.HasComponent<DyingTag>(bullet));
        Assert.Equal(0f, em.GetComponent<BulletData>(bullet).lifetime);
        Assert.Equal(4f, em.GetComponent<BulletData>(bullet).maxLifetime);
        // The bullet was caught at an offset of (1, 0), and the absorber now stands at (5, 5),
        // which gives (6, 5).
        Assert.Equal(new Vector2(6f, 5f), em.GetComponent<LocalTranslation>(bullet).Value);
    }

    /// <summary>
    /// The bullet lies 0.5 from both, and both have room to spare, so only the rule of one holder
    /// per bullet can keep it out of the second list. The absorber made first gets it.
    /// </summary>
    [Fact]
    public void Two_absorbers_in_reach_of_one_bullet_do_not_both_catch_it()
    {
        using var world = new ShootingWorld();
        var one = Absorber(world, Vector2.Zero, 2);
        var two = Absorber(world, new Vector2(1f, 0f), 2);
        var bullet = Bullet(world, new Vector2(0.5f, 0f));

        Tick(world);

        Assert.Equal([bullet], Held(world, one));
        Assert.Empty(Held(world, two));
    }

    [Fact]
    public void A_release_turns_the_bullets_on_the_player_as_the_absorbers_own()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        world.Context.playerPos = new Vector2(-10f, 0f);
        var boss = Absorber(world, Vector2.Zero, 2);
        var bullet = Bullet(world, new Vector2(1f, 0f));
        var gone = Bullet(world, new Vector2(0f, 1f));
        Tick(world);
        // Destroyed while held, so the release meets an entry in the list whose entity no longer
        // exists and must pass over it.
        em.DestroyEntity(gone);
        em.AddComponent<ReleaseBullet>(boss);

        Tick(world);

        var movement = em.GetComponent<Movement>(bullet);
        // From (1, 0) to the player at (-10, 0) the direction is (-1, 0), and the absorber's Speed
        // of 3 gives (-3, 0) in place of the old flight along +y.
        Assert.Equal(new Vector2(-3f, 0f), movement.velocity);
        Assert.Equal(-90f, movement.rotation, 3); // facing -x, as every other heading of the core is measured
        Assert.False(em.HasComponent<BlockDamage>(bullet));
        Assert.True(em.HasComponent<BelongsToEnemy>(bullet));
        Assert.Equal(boss, em.GetComponent<Instigator>(bullet).Value);
        Assert.Equal(boss, em.GetComponent<SourceEntity>(bullet).Value);
        Assert.False(em.HasComponent<AbsorbBullet>(boss) || em.HasComponent<ReleaseBullet>(boss));
        Assert.Empty(Held(world, boss));
    }

    /// <summary>
    /// With the absorber gone no release can come, so the next tick has to free the bullet from its
    /// block and mark it as dying.
    /// </summary>
    [Fact]
    public void The_bullets_of_an_absorber_destroyed_before_its_release_end()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var boss = Absorber(world, Vector2.Zero, 1);
        var bullet = Bullet(world, new Vector2(1f, 0f));
        Tick(world);

        em.DestroyEntity(boss);
        Tick(world);

        Assert.True(em.HasComponent<DyingTag>(bullet));
        Assert.False(em.HasComponent<BlockDamage>(bullet));
        Assert.False(em.Exists(boss));
        // Disabled entities are counted too, so a child list left behind anywhere in the world
        // would fail the test.
        Assert.True(em.Query().Read<AbsorbBulletChild>().IncludeDisabled().Build().IsEmptyIgnoreFilter);
    }
}
