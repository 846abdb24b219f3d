/*
 * Checks what a bullet contact turns into: how many hits land, how large each damage record is,
 * and which other effects of the hit still happen. Each test builds its own world, sets up hero,
 * bullet and monsters through BulletFixture, writes the contacts with Touch and then calls Tick.
 * Touch replaces the bullet's earlier events, so it comes before each Tick. Results are read from
 * the target's DamageData buffer, the bullet's hitCount and the components or request entities
 * that the tick leaves behind.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;
using static Combat.Buffs.EnumDefine;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share this name do not
/// overlap in the process.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BulletDamageComputationTests
{
    [Theory]
    [InlineData(false, new int[0])]
    [InlineData(true, new[] { 15, 30, 45, 60, 75, 90 })]
    public void Staying_targets_are_hit_only_by_bullets_that_damage_on_stay_once_per_interval(bool damageWhenStay, int[] stayHitTicks)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var data = new BulletData { damage = 1f, maxCd = 0.5f, DamageFlags = damageWhenStay ? DamageFlag.DamageWhenStay : DamageFlag.None };
        var bullet = Bullet(em, Hero(em), data);
        var monster = Monster(em);
        var hitTicks = new List<int>();
        // With dt = 1/30 and maxCd = 0.5 an interval lasts 15 ticks, so after the entering hit at
        // tick 0 the stays hit at 15, 30 and so on up to 90.
        for (int tick = 0; tick <= 90; tick++)
        {
            Touch(em, bullet, tick == 0 ? StatefulEventState.Enter : StatefulEventState.Stay, monster);
            test.Tick(dt: 1f / 30f);
            // The entering hit at tick 0 lands in both cases and is left out of the list, which
            // holds stay hits only.
            if (em.GetBuffer<DamageData>(monster).Length > 0 && tick > 0)
                hitTicks.Add(tick);
            // Emptied each tick, so that a non-empty buffer means a hit in this very tick.
            em.GetBuffer<DamageData>(monster).Clear();
        }
        Assert.Equal(stayHitTicks, hitTicks);
        Assert.Equal(1, em.GetComponent<BulletData>(bullet).hitCount); // stays do not count
    }

    [Fact]
    public void A_bullet_that_explodes_on_bosses_hits_a_boss_its_number_of_times_before_it_is_used_up()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // A budget of 1 would normally end with the first contact. MaxTimes = 3 keeps hitCount at
        // 0 for two boss contacts, the third raises it to 1, and the fourth finds the budget spent
        // and adds no record.
        var bullet = Bullet(em, Hero(em), new BulletData { damage = 1f, maxHitCount = 1 });
        em.AddComponent(bullet, new ExplodeWhenHitBoss { MaxTimes = 3 });
        var boss = Monster(em);
        em.AddComponent<BossTag>(boss);
        var counts = new List<int>();
        for (int contact = 0; contact < 4; contact++)
        {
            Touch(em, bullet, StatefulEventState.Enter, boss);
            test.Tick();
            counts.Add(em.GetComponent<BulletData>(bullet).hitCount);
        }
        Assert.Equal(3, em.GetBuffer<DamageData>(boss).Length);
        Assert.Equal([0, 0, 1, 1], counts);
    }

    [Theory]
    [InlineData(4f, 6f)]
    [InlineData(40f, 0f)] // the total stops at 0: a hit never heals
    public void A_negative_part_of_another_kind_lowers_the_total_which_stops_at_zero(float physicReduction, float total)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData { damage = 1f, maxHitCount = 5 });
        var monster = Monster(em);
        // The reduction enters the record as a negative physical part: 10 - 4 = 6, while 10 - 40 =
        // -30 is held at 0.
        em.AddComponent(monster, new StatBasic { DmgDecVal = new MultAttr { Physic = physicReduction } });

        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();

        var entry = Assert.Single(Entries(em, monster));
        // Only the total is clamped; the record's physical part keeps its full -4 or -40.
        Assert.Equal((total, -physicReduction), (entry.Damage, entry.MultAttr.Physic));
    }

    /// <summary>
    /// Ways a contact can end. All four use up one of the bullet's hits and request its sound; they
    /// differ in the record, the target's hit counter and the flash.
    /// </summary>
    public enum Outcome { Damaged, Protected, BaseZero, Dodged }

    [Theory]
    [InlineData(Outcome.Damaged, 1, 1, true)]
    [InlineData(Outcome.Protected, 0, 0, false)]
    [InlineData(Outcome.BaseZero, 0, 1, false)] // no record and no flash, but the hit's own effects
    [InlineData(Outcome.Dodged, 0, 0, false)]
    public void Hits_that_make_no_record_still_count_and_still_sound(Outcome outcome, int records, int countedHits, bool flashed)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        var bullet = Bullet(em, hero, new BulletData { damage = outcome == Outcome.BaseZero ? 0f : 1f, maxHitCount = 5, hitAudio = 7 });
        var monster = Monster(em);
        em.AddComponent(monster, new ActionCounter());
        // The protection names this very bullet in From and still has time left, so the contact is
        // refused before it counts for the monster.
        if (outcome == Outcome.Protected)
            em.AddComponent(monster, new BulletProtection { RemainingTime = 1f, From = bullet });
        if (outcome == Outcome.Dodged)
        {
            test.Context.HitRateValueRange = new Vector2(0f, 2f); // every attack misses
            em.AddComponent(hero, new StatAdv());
            em.AddComponent(hero, new StatRandom { Value = new SeededRandom(270369) });
            em.AddComponent(monster, new StatAdv());
        }
        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();

        Assert.Equal(records, Entries(em, monster).Length);
        // The counter is read through a snapshot: MakeSnapshot fills in value for the trigger type
        // set on the record.
        var counted = new TriggerRecord { type = TriggerType.HitByBullet };
        em.GetComponent<ActionCounter>(monster).MakeSnapshot(ref counted);
        Assert.Equal(countedHits, counted.value);
        Assert.Equal(flashed, em.IsComponentEnabled<HitVisualEffect>(monster));
        Assert.Equal(1, em.GetComponent<BulletData>(bullet).hitCount);
        Assert.Equal(7, Assert.Single(em.Query().Read<AudioEffect>().Build().ToComponentArray<AudioEffect>()).audioId);
    }

    [Fact]
    public void The_first_hit_is_raised_and_later_hits_fall_off_down_to_the_damping_limit()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // maxHitCount stays 0, which sets no limit here: all five monsters are hit in one tick.
        var bullet = Bullet(em, Hero(em), new BulletData { damage = 10f });
        em.AddComponent(bullet, new FirstHitDamage { Value = 0.5f });
        em.AddComponent(bullet, new BulletDamageDamping { Value = 0.2f, Count = 3 });
        var monsters = Enumerable.Range(0, 5).Select(_ => Monster(em)).ToArray();
        Touch(em, bullet, StatefulEventState.Enter, monsters);
        test.Tick();
        var damage = monsters.Select(m => Entries(em, m)[0].Damage).ToArray();
        // The base is 10 × 10 = 100. The first hit gets 100 × 1.5 = 150, later ones lose 0.2 per
        // earlier hit (80, 60, 40), and Count = 3 stops the loss there, so the fifth is 40 again.
        // Rounding absorbs float error.
        Assert.Equal([150f, 80f, 60f, 40f, 40f], damage.Select(d => MathF.Round(d, 3)));
    }

    [Theory]
    [InlineData(0f, 0f)]  // the record is appended with its total of 0
    [InlineData(4f, 40f)] // the physical attack part is not reduced
    public void A_resistance_of_minus_150_zeroes_the_normal_part_only(float physicAtk, float total)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        em.SetComponent(hero, new StatBasic { Atk = new MultAttr { Normal = HeroAtk, Physic = physicAtk } });
        var bullet = Bullet(em, hero, new BulletData { damage = 10f, PhysicDamage = 0.5f });
        var tags = new TagData([3, 9]);
        em.AddComponent(bullet, tags);
        var monster = Monster(em);
        // The entries for tags 9 and 3 both match the bullet and sum to -150. The normal part
        // stops at 0 instead of turning negative, otherwise it would eat into the physical 4 × 10
        // = 40.
        var resists = em.AddBuffer<BulletResistDamage>(monster);
        resists.Add(new BulletResistDamage { Tags = new TagData([9]), Value = -100 });
        resists.Add(new BulletResistDamage { Tags = new TagData([3]), Value = -50 });
        resists.Add(new BulletResistDamage { Tags = new TagData([4]), Value = 500 }); // shares no tag
        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();
        var entry = Assert.Single(Entries(em, monster));
        Assert.Equal(total, entry.Damage);
        Assert.Equal(total, entry.MultAttr.Physic);
    }

    [Fact]
    public void An_instant_kill_deals_1_times_the_hit_order_factors_as_type_5()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        em.AddComponent(hero, new StatAdv());
        em.AddComponent(hero, new StatRandom { Value = new SeededRandom(270369) });
        em.AddComponent(hero, new StatPlayer());
        var bullet = Bullet(em, hero, new BulletData { damage = 10f, damageTextType = 2 });
        // The monster is at full health, a ratio of 1, which EffectHp = 1 still accepts.
        em.AddComponent(bullet, new SeckillData { EffectHp = 1f });
        em.AddComponent(bullet, new FirstHitDamage { Value = 0.5f });
        var monster = Monster(em);
        var shielded = Monster(em);
        em.AddComponent<MaskSecKillTag>(shielded);
        var healthless = em.CreateEntity(typeof(EnemyTag), typeof(DamageData)); // no health ratio to test
        // The order matters: the killed monster comes first and so takes the first-hit bonus.
        Touch(em, bullet, StatefulEventState.Enter, monster, shielded, healthless);
        test.Tick();
        var kill = Assert.Single(Entries(em, monster));
        // The kill starts from 1 and not from the bullet's 100, so the bonus gives 1 × 1.5. The
        // other two targets fall back to ordinary hits.
        Assert.Equal((DamageTypes.InstantKill, 1.5f), (kill.type, kill.Damage));
        Assert.Equal(DamageTypes.Hit, Assert.Single(Entries(em, shielded)).type);
        Assert.Equal(DamageTypes.Hit, Assert.Single(Entries(em, healthless)).type);
    }
}
