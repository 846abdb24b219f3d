/*
 * Checks what a hit sets off besides its damage: life steal, the flash, buffs, ammunition, hit
 * animation, protection, spawns and sound. Each test gives the bullet or hero the component that
 * enables an effect, lets the bullet enter one or more monsters and runs one Tick. Effects then
 * show up as records, as components or buffers on the entities, or as request entities that are
 * counted. The buff tests also predict the random roll by repeating its seeding, which depends on
 * the elapsed time given to Tick.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class BulletHitSideEffectTests
{
    /// <summary>
    /// A fixed seed keeps the hero's random draws the same in each run.
    /// </summary>
    private static readonly SeededRandom Fresh = new(270369);

    /// <summary>
    /// The hit deals 50 × 10 = 500, and a rate of 0.1 makes that 50 health. The second row's cap of
    /// 0.01 × 10000 = 100 is higher and does not bind; a cap rate of 0 means unlimited.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.01f, 10f)] // min(50, 0.01 × 1000)
    [InlineData(10000f, 0.01f, 50f)]
    [InlineData(1000f, 0f, 50f)]    // no cap
    public void Life_steal_heals_the_hero_by_its_rate_up_to_its_cap(float hpMax, float capRate, float healed)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        em.SetComponent(hero, new StatBasic { Atk = new MultAttr { Normal = HeroAtk }, HpMax = hpMax });
        em.AddComponent(hero, new StatAdv());
        em.AddComponent(hero, new StatRandom { Value = Fresh });
        em.AddComponent(hero, new StatPlayer { DmgToHpRate = 0.1f, DmgToHpLimRate = capRate });
        // The heal is written as a damage record on the hero, so the hero needs a buffer of its
        // own.
        em.AddBuffer<DamageData>(hero);
        var bullet = Bullet(em, hero, new BulletData { damage = 50f });
        var monster = Monster(em);
        // Raised from 100 so that the hit of 500 stays below the monster's health.
        em.SetComponent(monster, new HealthData { maxHp = 1000f, hp = 1000f });
        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();
        Assert.Equal(500f, Assert.Single(Entries(em, monster)).Damage);
        var heal = Assert.Single(Entries(em, hero));
        // Healing is a record with negative damage, and the hero is its own instigator.
        Assert.Equal((-healed, (short)4, DamageTypes.Heal, hero), (heal.Damage, heal.showType, heal.type, heal.instigator));
    }

    [Theory]
    [InlineData(null, 1.1f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1.1f)] // 1 keeps the global scale
    [InlineData(2f, 2f)]
    public void The_hit_flash_takes_the_targets_own_scale_and_colour(float? ownScale, float scale)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bulletColor = new Vector4(1f, 0f, 0f, 1f);
        var ownColor = new Vector4(0f, 0f, 1f, 1f);
        var bullet = Bullet(em, Hero(em), new BulletData { damage = 1f, hitColor = bulletColor, MaskProgress = true });
        var monster = Monster(em);
        // With no component the flash takes the bullet's colour and the global scale of 1.1. With
        // one, the colour is the target's own in each case, even where a scale of 1 leaves the
        // global scale in force.
        if (ownScale is { } s)
            em.AddComponent(monster, new HitColorAndScale { Color = ownColor, Scale = s });
        Touch(em, bullet, StatefulEventState.Enter, monster);
        test.Tick();
        var flash = em.GetComponent<HitVisualEffect>(monster);
        Assert.Equal((true, 0f, 0.3f, scale, ownScale == null ? bulletColor : ownColor),
            (flash.maskProgress, flash.Time, flash.MaxTime, flash.VerticalScale, flash.Color));
    }

    // The roll of hit 0, entry 0 in the ticks of one whole second of elapsed time.
    private static int FirstRoll(uint second)
    {
        // Two steps: the whole second seeds a first generator, whose draw plus 1 seeds the
        // generator that rolls. This must stay in step with the damage system's own seeding, or
        // the expected rolls no longer match.
        var index = SeededRandom.CreateFromIndex(second);
        uint seed = (uint)index.NextInt(0, 100000);
        var roll = SeededRandom.CreateFromIndex(seed + 1u);
        return roll.NextInt(0, 101);
    }

    /// <summary>
    /// Tries seconds from 0 upwards until the first roll is the wanted one. The roll must lie in 0
    /// to 100, since the loop has no other way to end.
    /// </summary>
    private static uint SecondWithRoll(int roll)
    {
        uint t = 0;
        while (FirstRoll(t) != roll)
            t++;
        return t;
    }

    private static Entity BuffingBullet(EntityManager em, Entity hero, int chance)
    {
        var bullet = Bullet(em, hero, new BulletData { damage = 1f });
        em.AddBuffer<AddBuffWhenHit>(bullet).Add(new AddBuffWhenHit { BuffId = 5, TargetMode = 0, RandomValue = chance });
        return bullet;
    }

    /// <summary>
    /// The comparison includes equality: a roll of 50 passes a chance of 50, and 51 fails.
    /// </summary>
    [Theory]
    [InlineData(50, 50, 1)]
    [InlineData(51, 50, 0)]
    [InlineData(0, 50, 1)]
    [InlineData(100, 100, 1)] // 100 and more always apply
    [InlineData(0, 0, 1)]     // so does 0
    public void A_buff_on_hit_applies_when_its_roll_is_at_most_its_chance(int roll, int chance, int requests)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = BuffingBullet(em, Hero(em), chance);
        var monster = Monster(em);
        Touch(em, bullet, StatefulEventState.Enter, monster);
        // Half a second is added to stay well inside the chosen second; only the whole second
        // decides the roll.
        test.Tick(elapsed: SecondWithRoll(roll) + 0.5);
        Assert.Equal(requests, Count<AddBuff>(em));
    }

    /// <summary>
    /// Both bullets draw the same first roll, so their buffs are granted together or not at all,
    /// and the time within the second changes nothing.
    /// </summary>
    [Fact]
    public void Two_bullets_first_hits_roll_alike_in_every_tick_of_a_second()
    {
        var outcomes = new HashSet<int>();
        for (uint second = 0; second < 12; second++)
        {
            foreach (double within in new[] { 0.0, 0.75 })
            {
                // A new world for each pass, so that requests of earlier passes are not counted.
                using var test = new CombatTestWorld();
                var em = test.Manager;
                var hero = Hero(em);
                var first = BuffingBullet(em, hero, 50);
                var second2 = BuffingBullet(em, hero, 50);
                Touch(em, first, StatefulEventState.Enter, Monster(em));
                Touch(em, second2, StatefulEventState.Enter, Monster(em));
                test.Tick(elapsed: second + within);
                int granted = Count<AddBuff>(em);
                Assert.True(granted is 0 or 2, $"second {second}: {granted} of 2 granted");
                Assert.Equal(FirstRoll(second) <= 50 ? 2 : 0, granted);
                outcomes.Add(granted);
            }
        }
        // Both results must have occurred in the 12 seconds; otherwise the loop would have checked
        // only one side of the chance.
        Assert.Equal([0, 2], outcomes.Order());
    }

    public enum Shooter { Ready, Reloading, None }

    [Theory]
    [InlineData(Shooter.Ready, 5)] // 1 + 2 for each of the two hits
    [InlineData(Shooter.Reloading, 1)] // no ammunition, every other critical extra
    [InlineData(Shooter.None, 1)]      // no ammunition; the bullet goes on hitting
    public void A_critical_hit_refills_only_a_ready_shooter_and_keeps_its_other_extras(Shooter state, int ammo)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        // A critical rate of 1 makes each hit critical, so no case depends on luck.
        em.AddComponent(hero, new StatAdv { CrtRate = new MultAttr { Normal = 1f }, CrtDmgIncRate = 1f });
        em.AddComponent(hero, new StatRandom { Value = Fresh });
        var shooter = em.CreateEntity(typeof(BulletShooterData));
        // Ready means that reloadCd has reached reloadCdMax; 0.5 of 1 is still reloading.
        em.SetComponent(shooter, new BulletShooterData
        {
            reloadCdMax = 1f, reloadCd = state == Shooter.Reloading ? 0.5f : 1f, remainingAmmo = 1, clipCapacity = 5,
        });
        var bullet = Bullet(em, hero, new BulletData { damage = 1f, hitAudio = 3 });
        // In the None case the bullet points at no shooter, but the shooter entity still exists,
        // so its untouched count of 1 can be read below.
        em.AddComponent(bullet, new BulletCriticalChangeShooter { Type = 1, Param = 2.9f, Sooter = state == Shooter.None ? Entity.Null : shooter });
        em.AddBuffer<AddBuffWhenCriticalHit>(bullet).Add(new AddBuffWhenCriticalHit { BuffId = 8, TargetMode = 1 });
        em.AddComponent(bullet, new BulletAddEffectWhenCritical { Odd = 1f, Id = 9 });
        em.AddComponent(bullet, new AddBulletProtectionWhenEnter { Duration = 0.5f });
        var monsters = new[] { Monster(em), Monster(em) };
        foreach (var m in monsters)
        {
            em.AddComponent<IsHaveHitAnimation>(m);
            em.AddComponent(m, new PlayAnimation());
        }
        Touch(em, bullet, StatefulEventState.Enter, monsters);
        test.Tick();

        Assert.Equal(ammo, em.GetComponent<BulletShooterData>(shooter).remainingAmmo);
        Assert.All(monsters, m =>
        {
            Assert.True(Assert.Single(Entries(em, m)).Flags.HasFlag(DamageFlag.IsCritical));
            Assert.Equal("hit", em.GetComponent<PlayAnimation>(m).Name.ToString());
            Assert.Equal(bullet, em.GetComponent<BulletProtection>(m).From);
        });
        // Buff requests and added effects come once per critical hit, so two each, while both hits
        // together request a single sound.
        Assert.Equal(2, Count<AddBuff>(em));
        Assert.Equal([9, 9], em.GetBuffer<BulletAddEffect>(bullet).ToArray().Select(e => e.Id));
        Assert.Equal(1, Count<AudioEffect>(em));
    }

    [Fact]
    public void Every_damaging_hit_of_a_tick_appends_its_pairs_to_a_new_spawn_list()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = Bullet(em, Hero(em), new BulletData { damage = 1f });
        // Ids are read as pairs of id and count: 5 and 2 form one pair. The bullet starts without
        // a BulletSpawn buffer, so the first hit creates it and the second must append instead of
        // replacing it.
        em.AddComponent(bullet, new BulletSpawnWhenHit { Odd = 1f, SpawnIds = FixedList64Bytes<int>.From([5, 2, 6]) });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em), Monster(em));
        test.Tick();
        // The odd last id has no count.
        Assert.Equal([(5, 2), (5, 2)], em.GetBuffer<BulletSpawn>(bullet).ToArray().Select(s => (s.Id, s.Count)));
    }

    [Fact]
    public void A_bullet_without_a_hit_sound_requests_none()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // hitAudio stays 0, which asks for no sound although the hit itself lands.
        var bullet = Bullet(em, Hero(em), new BulletData { damage = 1f });
        Touch(em, bullet, StatefulEventState.Enter, Monster(em));
        test.Tick();
        Assert.Equal(0, Count<AudioEffect>(em));
    }
}
