/*
 * Pins down when a shooter fires: cooldown, clip and reload, the owner's bonus and hold, spawns
 * tied to volleys, and the end of a single-use shooter. Most tests watch shootRound, which grows
 * by one with each volley, either over whole world ticks or through Fire, which takes a step of a
 * chosen length. The expected numbers follow from the cooldowns set in each test.
 */
using Combat.Buffs.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class ShooterCadenceTests
{
    // Times of the ticks in which the shooter fired, from the first tick, until the given time.
    private static List<float> VolleyTimes(ShootingWorld world, Entity shooter, float until)
    {
        var times = new List<float>();
        float time = 0f;
        uint rounds = 0;
        while (time <= until)
        {
            float step = world.Test.Tick();
            uint now = world.Data(shooter).shootRound;
            // A changed round means that this tick fired. The time noted is the start of the tick,
            // so a volley in the very first tick counts as 0.
            if (now != rounds)
                times.Add(time);
            rounds = now;
            time += step;
        }
        return times;
    }

    [Fact]
    public void A_clip_of_three_fires_every_half_second_and_the_first_volley_after_a_two_second_reload()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData
        {
            clipCapacity = 3,
            remainingAmmo = 3,
            shootCdMax = 0.5f,
            reloadCdMax = 2f,
            reloadCd = 2f,
        });

        var times = VolleyTimes(world, shooter, until: 3.3f);

        // Volleys come at 0, 0.5 and 1.0 and empty the clip; the reload of 2 seconds then leads to
        // 3.0. The next would be due at 3.5, after the 3.3 limit.
        Assert.Equal(4, times.Count);
        // A volley can only happen on a tick, so it may be off by up to one frame, plus a little
        // for rounding.
        float tick = TickDriving.FrameSeconds + 1e-4f;
        Assert.Equal(0f, times[0], tick);
        Assert.Equal(0.5f, times[1], tick);
        Assert.Equal(1.0f, times[2], tick);
        Assert.Equal(3.0f, times[3], tick);
        Assert.Equal(4, world.Bullets().Length);
    }

    [Fact]
    public void A_long_tick_fires_once_and_carries_the_overshoot_into_the_next_tick()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData { shootCdMax = 0.5f });

        world.Fire(shooter, 0.7f);
        Assert.Equal(1u, world.Data(shooter).shootRound);
        // The cooldown goes from 0 to -0.7 and gains 0.5 for the one volley, leaving -0.2. Being
        // still below zero, it lets the tiny next step fire at once.
        Assert.Equal(-0.2f, world.Data(shooter).shootCd, 1e-6f);

        world.Fire(shooter, 0.01f);
        Assert.Equal(2u, world.Data(shooter).shootRound);
    }

    [Theory]
    [InlineData(0f, false, 8)]     // 2 s of 0.25 s ticks
    [InlineData(0.25f, false, 6)]  // a quarter off: 1.5 s
    [InlineData(0.25f, true, 8)]   // the shooter ignores the whole bonus
    public void The_owners_skill_bonus_shortens_the_reload_unless_the_shooter_ignores_it(float bonus, bool ignored, int ticks)
    {
        using var world = new ShootingWorld();
        world.Manager.AddComponent(world.Owner, new StatPlayer { SklCdDecRate = bonus });
        var shooter = world.Shooter(new BulletShooterData { clipCapacity = 1, remainingAmmo = 0, reloadCdMax = 2f, reloadCd = 2f, shootCdMax = 1f });
        var ignore = default(IgnoreAttribute);
        if (ignored)
            ignore.AddIgnore(["32"]);
        world.Manager.AddComponent(shooter, ignore);

        int fired = 0;
        // The limit of 10 ticks is above the longest expected wait of 8; a shooter that never
        // fires leaves the count at 0 and fails the assert.
        for (int i = 1; i <= 10 && fired == 0; i++)
        {
            world.Fire(shooter, 0.25f);
            if (world.Data(shooter).shootRound == 1)
                fired = i;
        }

        Assert.Equal(ticks, fired);
    }

    [Fact]
    public void Shooters_of_an_owner_that_holds_fire_neither_count_down_nor_reload()
    {
        using var world = new ShootingWorld();
        world.Manager.AddComponent<DisableAllBulletShooter>(world.Owner);
        var loaded = world.Shooter(new BulletShooterData { clipCapacity = 2, remainingAmmo = 2, shootCd = 0.3f, shootCdMax = 0.5f, reloadCdMax = 2f, reloadCd = 2f });
        var reloading = world.Shooter(new BulletShooterData { clipCapacity = 2, remainingAmmo = 0, shootCdMax = 0.5f, reloadCdMax = 2f, reloadCd = 1f });

        world.Test.Ticks(5);

        // The exact starting values are expected, so a hold freezes both timers rather than merely
        // blocking the volley.
        Assert.Equal(0.3f, world.Data(loaded).shootCd);
        Assert.Equal(1f, world.Data(reloading).reloadCd);
        Assert.Empty(world.Bullets());
    }

    [Fact]
    public void A_spawn_entry_of_every_three_volleys_spawns_at_volleys_3_9_and_15()
    {
        using var world = new ShootingWorld();
        const int spawned = 500002;
        world.BulletTemplate(spawned);
        // One volley per tick makes the tick number and the volley number equal, so 16 ticks cover
        // volleys 1 to 16.
        var shooter = world.EveryTickShooter();
        world.Manager.AddComponent(shooter, new Combat.Common.Components.Instigator { Value = world.Owner });
        var entry = new ShooterSpawnData { SpawnCondition = FixedList32Bytes<int>.From([1, 3]), SpawnId = FixedList32Bytes<int>.From([spawned]) };
        world.Manager.AddBuffer<ShooterSpawnData>(shooter).Add(entry);

        var spawnedAt = new List<uint>();
        int count = 0;
        for (int i = 0; i < 16; i++)
        {
            world.Test.Tick();
            // The shooter's ordinary bullets are in the same world, so only those with the spawned
            // id are counted.
            int now = Array.FindAll(world.Bullets(), b => world.Manager.GetComponent<BulletData>(b).Id == spawned).Length;
            if (now != count)
                spawnedAt.Add(world.Data(shooter).shootRound);
            count = now;
        }

        // The spawns are six volleys apart, so volleys 6 and 12 give none.
        Assert.Equal([3u, 9u, 15u], spawnedAt);
    }

    [Fact]
    public void A_single_use_shooter_is_destroyed_at_the_end_of_the_tick_of_its_last_volley()
    {
        using var world = new ShootingWorld();
        // The huge reload time keeps the clip from filling again, so the second volley is the
        // last.
        var shooter = world.Shooter(new BulletShooterData { clipCapacity = 2, remainingAmmo = 2, shootCdMax = 0.1f, reloadCdMax = 9999f, reloadCd = 9999f });
        world.Manager.AddComponent<DisposableShooter>(shooter);

        world.Test.Tick();
        Assert.True(world.Manager.Exists(shooter));
        Assert.Single(world.Bullets());
        while (world.Bullets().Length < 2)
            world.Test.Tick();

        // No tick runs between the second bullet and this check, so the shooter must have gone in
        // the very tick that fired it.
        Assert.False(world.Manager.Exists(shooter));
        Assert.Equal(2, world.Bullets().Length);
    }
}
