/*
 * Checks that firing and ageing give the same outcome on several workers as on one thread. Run
 * plays the same battle with parallel passes forced on or off and returns a record per shooter and
 * bullet, and the test compares the two lists.
 */
using Combat.Common.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class ParallelFiringTests
{
    // Enough shooters, and soon bullets, for the workers to split each pass into several runs.
    private const int Shooters = 5000;

    // The records of every shooter and bullet, in iteration order, after some ticks of firing and ageing.
    private static List<(int Entity, uint Round, int Ammo, float Cd, float Lifetime, bool Dying)> Run(bool parallel)
    {
        using var world = new ShootingWorld();
        // Zero lets even the smallest pass go parallel, while int.MaxValue keeps the passes on one
        // thread.
        world.Test.World.MinParallelEntities = parallel ? 0 : int.MaxValue;
        world.BulletTemplate(ShootingWorld.Bullet, maxLifetime: 0.2f);
        for (int i = 0; i < Shooters; i++)
        {
            // The cycles of 7, 5 and 3 have no common factor, so they give 105 different shooters.
            // Volleys, empty clips and reloads then mix within each tick.
            world.Shooter(new BulletShooterData
            {
                shootCdMax = 0.1f + i % 7 * 0.05f,
                shootCd = i % 5 * 0.04f,
                clipCapacity = i % 3,
                remainingAmmo = i % 3,
                reloadCdMax = 0.3f,
                reloadCd = 0.3f,
            });
        }
        world.Test.Ticks(12);
        var records = new List<(int, uint, int, float, float, bool)>();
        var em = world.Manager;
        // Shooters and bullets share one record shape, with zeros in the fields that do not apply
        // to them.
        foreach (var e in em.Query().Read<BulletShooterData>().Build().ToEntityArray())
        {
            var data = em.GetComponent<BulletShooterData>(e);
            records.Add((e.Index, data.shootRound, data.remainingAmmo, data.shootCd, 0f, false));
        }
        foreach (var e in em.Query().Read<BulletData>().IncludeDisabled().Build().ToEntityArray())
            records.Add((e.Index, 0u, 0, 0f, em.GetComponent<BulletData>(e).lifetime, em.HasComponent<DyingTag>(e)));
        return records;
    }

    [Fact]
    public void Shooters_and_bullets_spread_over_the_workers_end_as_on_one_thread()
    {
        var single = Run(parallel: false);
        // These two checks guard against an empty comparison: some bullets must have aged out and
        // some shooters must have fired again.
        Assert.Contains(single, r => r.Dying);
        Assert.Contains(single, r => r.Round > 1);
        // The lists are compared in order and without tolerance, entity indices included, so
        // bullets must also be created in the same order.
        Assert.Equal(single, Run(parallel: true));
    }
}
