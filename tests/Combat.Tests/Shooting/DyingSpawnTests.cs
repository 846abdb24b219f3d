/*
 * Checks that a unit tagged dying or dead turns its spawn record into one bullet and loses the
 * record. The spawning system runs first, and the command buffer system after it makes the bullet
 * and the removal visible.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Shooting;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class DyingSpawnTests
{
    [Fact]
    public void A_dying_enemy_spawns_its_bullet_once_and_the_bullet_outlives_it()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var unit = world.Enemy(new Vector2(4f, 1f));
        em.AddComponent(unit, new SpawnBulletWhenDying { Bullet = ShootingWorld.Bullet });
        em.AddComponent<DyingTag>(unit);

        // The unit keeps its DyingTag through both rounds, so only the removal of the record
        // prevents a second bullet.
        for (int tick = 0; tick < 2; tick++)
        {
            world.Test.Run<SpawnDyingBulletSystem>();
            world.Test.Run<EndCombatGenerateEntityCommandBufferSystem>();
        }

        var bullet = Assert.Single(world.Bullets());
        Assert.True(em.HasComponent<BelongsToEnemy>(bullet));
        // Without this link the bullet is not tied to the life of the unit, though it still names
        // the unit as its instigator.
        Assert.False(em.HasComponent<LinkInstigator>(bullet));
        Assert.Equal(unit, em.GetComponent<Instigator>(bullet).Value);
        Assert.False(em.HasComponent<SpawnBulletWhenDying>(unit));
    }

    [Fact]
    public void An_unknown_id_spawns_nothing_and_the_record_still_goes()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        var unit = world.Enemy(Vector2.Zero);
        em.AddComponent(unit, new SpawnBulletWhenDying { Bullet = 999 });
        // DeadTag sets off the spawn handling just as DyingTag does in the other test.
        em.AddComponent<DeadTag>(unit);

        world.Test.Run<SpawnDyingBulletSystem>();
        world.Test.Run<EndCombatGenerateEntityCommandBufferSystem>();

        Assert.Empty(world.Bullets());
        Assert.False(em.HasComponent<SpawnBulletWhenDying>(unit));
    }
}
