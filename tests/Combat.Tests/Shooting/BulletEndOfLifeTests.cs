/*
 * Steps the whole combat driver over bullets copied from the world's template and checks in which
 * tick a bullet ends: by age, by used-up hits, or by an end condition read against its
 * instigator's counters. Each test sets up one bullet, then lets EndingTick step the world until
 * the bullet is tagged or gone. The last test skips the driver and calls the aging routine
 * directly on arrays, which shows the test-then-add order that the tick counts in the other tests
 * rest on.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class BulletEndOfLifeTests
{
    /// <summary>
    /// A quarter is exact in binary, so four steps add up to exactly 1 and the expected tick counts
    /// don't hang on rounding.
    /// </summary>
    private const float Step = 0.25f;

    /// <summary>
    /// Replaces the template's BulletData as a whole, so a limit that a test leaves out is not
    /// inherited from the template.
    /// </summary>
    private static Entity Bullet(ShootingWorld world, BulletData data)
    {
        var em = world.Manager;
        var bullet = em.Instantiate(world.Template);
        em.SetComponent(bullet, data);
        em.SetComponent(bullet, new Instigator { Value = world.Owner });
        return bullet;
    }

    // The tick in which the bullet was tagged dying, counting from 1; 0 when it was not within the limit.
    private static int EndingTick(ShootingWorld world, Entity bullet, int limit, Action<int>? beforeTick = null)
    {
        for (int tick = 1; tick <= limit; tick++)
        {
            // Runs ahead of the step, so a change made for tick 3 is already seen by the tests of
            // tick 3.
            beforeTick?.Invoke(tick);
            world.Test.Driver.Step(Step);
            // A bullet destroyed within the step counts as ended too.
            if (world.Manager.HasComponent<DyingTag>(bullet) || !world.Manager.Exists(bullet))
                return tick;
        }
        return 0;
    }

    [Fact]
    public void A_bullet_of_one_second_ends_in_its_fifth_tick_of_a_quarter_second_and_finished()
    {
        using var world = new ShootingWorld();
        var bullet = Bullet(world, new BulletData { maxLifetime = 1f });
        bool finished = false;

        int ended = EndingTick(world, bullet, 8, _ => finished |= world.Manager.HasComponent<BulletFinished>(bullet));
        // The hook only looks before a step, so a marker set in the ending tick can be seen only
        // here.
        finished |= world.Manager.HasComponent<BulletFinished>(bullet);

        // The age is tested before the step is added: the ticks see 0, 0.25, 0.5, 0.75 and 1, and
        // the fifth reaches the limit.
        Assert.Equal(5, ended);
        Assert.True(finished);
    }

    [Fact]
    public void A_bullet_ends_in_the_tick_whose_test_finds_its_hits_used_up()
    {
        using var world = new ShootingWorld();
        var bullet = Bullet(world, new BulletData { maxHitCount = 3 });

        int ended = EndingTick(world, bullet, 6, tick =>
        {
            if (tick == 3)
                world.Manager.GetComponentRef<BulletData>(bullet).hitCount = 3;
        });

        Assert.Equal(3, ended);
    }

    [Fact]
    public void A_held_bullet_neither_ages_nor_ends()
    {
        using var world = new ShootingWorld();
        var bullet = Bullet(world, new BulletData { lifetime = 0.5f, maxLifetime = 1f });
        world.Manager.AddComponent<BlockDamage>(bullet);

        // Unheld, this bullet would be tested at 0.5, 0.75 and 1 and end in its third tick, so six
        // ticks are enough to show the hold.
        Assert.Equal(0, EndingTick(world, bullet, 6));
        Assert.Equal(0.5f, world.Manager.GetComponent<BulletData>(bullet).lifetime);
    }

    [Theory]
    [InlineData(1f, true, 1)]   // the condition spends the life at once
    [InlineData(0f, true, 0)]   // no time limit: spending it ends nothing
    [InlineData(1f, false, 5)]  // no counters on the instigator: the life runs its course
    public void The_end_condition_spends_the_life_of_a_bullet_with_a_time_limit(float maxLifetime, bool counters, int expected)
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        if (counters)
        {
            var counter = default(ActionCounter);
            counter.Count(TriggerType.Attack, 2);
            em.AddComponent(world.Owner, counter);
        }
        var bullet = Bullet(world, new BulletData { maxLifetime = maxLifetime });
        // Two attacks: the instigator made both before the bullet existed, and the whole count is compared.
        em.AddComponent(bullet, new BulletDestroyCondition { Condition = FixedList32Bytes<int>.From([6, 2]) });

        // Six ticks leave room for the natural end in the fifth, which keeps the third row apart
        // from a bullet that does not end.
        Assert.Equal(expected, EndingTick(world, bullet, 6));
    }

    [Fact]
    public void Aging_adds_the_step_after_the_test()
    {
        BulletData[] bullets = [new() { maxLifetime = 1f, lifetime = 0.9f }, new() { maxLifetime = 1f, lifetime = 1f }, new() { maxLifetime = 0f, lifetime = 5f }];
        var ended = new bool[3];

        BulletDestroySystem.Age(bullets, ended, 0.25f);

        // The flags come from the ages before the step: 0.9 is below 1 although it grows past it,
        // and a limit of 0 ends nothing even at age 5.
        Assert.Equal([false, true, false], ended);
        Assert.Equal(new Vector3(1.15f, 1.25f, 5.25f), new Vector3(bullets[0].lifetime, bullets[1].lifetime, bullets[2].lifetime));
    }
}
