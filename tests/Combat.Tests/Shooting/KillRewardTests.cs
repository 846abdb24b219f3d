/*
 * Covers what bullets and their victims gain from kills and critical hits: attribute effects, a
 * larger drop and extra bullets. Each test sets up the records that the damage stage would leave
 * behind, such as a kill counter, a last-damage record or a filled buffer, and then runs the
 * reward system on them. Attribute effects show directly after that run, while the spawn and drop
 * tests also run a command buffer system before looking. Counters and buffers must be used up, so
 * that a reward is not given again.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class KillRewardTests
{
    private const int DoubleDamage = 62;
    private const int SpawnedBullet = 300;

    /// <summary>
    /// Applied once, the effect row raises the damage from 10 to 20, so each application adds the
    /// base value again. The tests derive their expected damage from this.
    /// </summary>
    private static FakeResourceLoader Rows() => new FakeResourceLoader()
        .With<IBulletAttrChangeDef>(new BulletAttrChangeRow { Id = DoubleDamage, Override = "7,1" })
        .With<IBulletDef>(new BulletRow { Id = SpawnedBullet });

    private static Entity KillingBullet(EntityManager em)
    {
        var bullet = em.CreateEntity(typeof(BulletData));
        em.SetComponent(bullet, new BulletData { damage = 10f });
        return bullet;
    }

    private static float Damage(EntityManager em, Entity bullet) => em.GetComponent<BulletData>(bullet).damage;

    /// <summary>
    /// The window includes both ends, and a Max of 0 means no upper limit. ValueByCount multiplies
    /// the effect's value by the kills, so three kills give 10 + 3 * 10 = 40.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10f)]  // below Min 2: nothing, the counter still reset
    [InlineData(0, 3, 40f)]  // gained once, its values tripled
    [InlineData(3, 4, 10f)]  // above Max 3
    [InlineData(3, 3, 40f)]
    public void A_bullet_gains_its_kill_effect_in_a_tick_whose_kills_fall_in_the_window(short max, int kills, float damage)
    {
        using var test = new CombatTestWorld(Rows());
        var em = test.Manager;
        var bullet = KillingBullet(em);
        em.AddComponent(bullet, new KillCounter { CurrentFrameKillCount = kills });
        em.AddComponent(bullet, new BulletAddEffectWhenKill { Odd = 1f, Id = DoubleDamage, Min = 2, Max = max, ValueByCount = 1 });

        test.Run<BulletChangeAttrWhenKillSystem>();

        Assert.Equal(damage, Damage(em, bullet), 4);
        // The counter covers a single tick, so it returns to 0 whether or not the effect was
        // gained. Otherwise the kills of several ticks would add up into the window.
        Assert.Equal(0, em.GetComponent<KillCounter>(bullet).CurrentFrameKillCount);
    }

    /// <summary>
    /// The unit keeps its last-damage record through all three runs, so the system meets the same
    /// kill again each time. One bonus leaves 0.5, while repeating it would give 1.5.
    /// </summary>
    [Fact]
    public void A_killed_unit_that_lingers_with_its_killing_record_takes_the_drop_bonus_once()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = KillingBullet(em);
        em.AddComponent(bullet, new BulletChangeDropItemOnDeadValMulWhenKill { Odd = 1f, Add = 0.5f });
        var unit = em.CreateEntity(typeof(LastDamage), typeof(DropItemOnDead));
        em.SetComponent(unit, new LastDamage { DamageData = new DamageData { BulletEntity = bullet } });

        for (int run = 0; run < 3; run++)
        {
            test.Run<BulletChangeAttrWhenKillSystem>();
            // Playing the commands back after each run lets the next run see what the previous one
            // recorded.
            test.Run<EndCombatGenerateEntityCommandBufferSystem>();
        }

        Assert.Equal(0.5f, em.GetComponent<DropItemOnDead>(unit).AmountExtraMul);
    }

    /// <summary>
    /// The bullet has only a WorldTransform, so the spawn position must come from there. Id 999 is
    /// not in the prefab store: its entry yields nothing, but it must not block the other entry or
    /// stay in the buffer.
    /// </summary>
    [Fact]
    public void Spawns_after_kills_stand_at_the_killing_bullet_and_unknown_ids_spawn_nothing()
    {
        using var test = new CombatTestWorld(Rows());
        var em = test.Manager;
        var template = em.CreateEntity(typeof(Prefab), typeof(BulletData), typeof(Movement), typeof(Movable), typeof(LocalTranslation),
            typeof(Instigator), typeof(SourceEntity), typeof(StatSource));
        em.SetComponent(template, new BulletData { Id = SpawnedBullet });
        test.Context.PrefabStore[SpawnedBullet] = template;
        var owner = em.CreateEntity(typeof(LocalTranslation), typeof(StatBasic));
        var bullet = em.CreateEntity(typeof(WorldTransform), typeof(SourcePosition), typeof(SourceEntity), typeof(StatSource),
            typeof(Instigator), typeof(BulletData));
        em.SetComponent(bullet, new WorldTransform { Position = new Vector2(4f, 2f) });
        em.SetComponent(bullet, new SourceEntity(owner));
        em.SetComponent(bullet, new Instigator { Value = owner });
        var spawns = em.AddBuffer<BulletSpawn>(bullet);
        spawns.Add(new BulletSpawn { Id = SpawnedBullet, Count = 3 });
        spawns.Add(new BulletSpawn { Id = 999, Count = 2 });

        test.Run<BulletChangeAttrWhenKillSystem>();
        test.Run<EndCombatGenerateEntityCommandBufferSystem>();

        // The template carries the same Id, so a count of 3 depends on the query leaving out
        // entities tagged Prefab. The killing bullet keeps Id 0 and is filtered out.
        var made = em.Query().Read<BulletData>().Build().ToEntityArray()
            .Where(e => em.GetComponent<BulletData>(e).Id == SpawnedBullet).ToArray();
        Assert.Equal(3, made.Length);
        Assert.All(made, e => Assert.Equal(new Vector2(4f, 2f), em.GetComponent<LocalTranslation>(e).Value));
        Assert.Equal(0, em.GetBuffer<BulletSpawn>(bullet).Length);
    }

    /// <summary>
    /// No command buffer system runs here, so the damage has to change inside the run itself.
    /// Emptying the buffer keeps the effect from being applied again next tick.
    /// </summary>
    [Fact]
    public void Effects_queued_by_critical_hits_hold_from_the_same_tick()
    {
        using var test = new CombatTestWorld(Rows());
        var em = test.Manager;
        var bullet = KillingBullet(em);
        em.AddBuffer<BulletAddEffect>(bullet).Add(new BulletAddEffect { Id = DoubleDamage });

        test.Run<BulletChangeAttrWhenKillSystem>();

        Assert.Equal(20f, Damage(em, bullet), 4);
        Assert.Equal(0, em.GetBuffer<BulletAddEffect>(bullet).Length);
    }
}
