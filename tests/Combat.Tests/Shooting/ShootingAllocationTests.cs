/*
 * Fires a clip-fed fan shooter and an aimed shooter at eight enemies until the world has settled,
 * then requires that further world updates allocate nothing.
 */
using System.Numerics;
using Combat.Shooting.Components;
using Combat.Tests.Support;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class ShootingAllocationTests
{
    [Fact]
    public void Steady_frames_of_shooters_firing_at_enemies_with_bullets_that_expire_allocate_nothing()
    {
        using var world = new ShootingWorld();
        world.Manager.SetComponent(world.Template, new BulletData { Id = ShootingWorld.Bullet, maxLifetime = 0.3f });
        for (int i = 0; i < 8; i++)
            world.Enemy(new Vector2(i - 4f, 3f));
        var fan = world.Shooter(new BulletShooterData { clipCapacity = 4, remainingAmmo = 4, shootCdMax = 0.05f, reloadCdMax = 0.2f, reloadCd = 0.2f });
        world.Manager.AddComponent(fan, new ShootSplit { splitAngle = 40 });
        world.Manager.AddComponent(fan, new SplitMultiBullets { bulletPerShoot = 3, angle = 30 });
        var aimed = world.Shooter(new BulletShooterData { shootCdMax = 0.1f, NeedTarget = true });
        world.Manager.AddComponent(aimed, new TargetSelectNearestXAxis { NearestCount = 3 });
        // 240 steps of 1/60 s make 4 seconds, against a bullet lifetime of 0.3 and a reload of
        // 0.2, so firing, expiry and reloading can repeat many times before anything is measured.
        world.Test.Driver.Run(240, 1f / 60);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => world.Test.World.Update(1f / 60)));
    }
}
