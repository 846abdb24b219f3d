/*
 * Checks the arithmetic behind damage: attack scaling, critical hits, dodging, instant kills,
 * coefficients, the search for the root attacker and the flag helpers. Most tests call the static
 * functions with plain values, and a world is created just where component lookups are needed.
 * Random results are exact because the generator starts from a known state. Whether a function
 * receives that generator by reference or reads it through a lookup decides if its state moves on.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Damage;
using Combat.Shooting;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class DamageFormulaTests
{
    // The float draws of a unit's generator from its starting state 270369: 0.0000629, 0.0157, 0.616, 0.0716, 0.558.
    private static StatRandom Fresh() => new() { Value = new SeededRandom { state = 270369 } };

    /// <summary>
    /// Attack is the same for the four kinds, but the rate is set for Normal alone.
    /// </summary>
    private static StatBasic Attack(float atk, float inc = 0f) => new()
    {
        Atk = new MultAttr { Normal = atk, Physic = atk, Magic = atk, Summon = atk },
        DmgIncRate = new MultAttr { Normal = inc },
    };

    /// <summary>
    /// The first result is 2 × 10 × (1 + 0.5) = 30. The value 4 lies outside the known kinds and is
    /// rejected instead of being treated as zero.
    /// </summary>
    [Fact]
    public void Attack_scaling_multiplies_attack_damage_and_rate_and_rejects_unknown_kinds()
    {
        Assert.Equal(30f, BulletUtils.CalcFinalDamage(2f, Attack(10f, 0.5f), MultAttrEnum.Normal));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BulletUtils.CalcFinalDamage(2f, Attack(10f), (MultAttrEnum)4));
        Assert.Equal("multAttrEnum", e.ParamName);
    }

    [Fact]
    public void Critical_rolls_follow_the_attackers_own_sequence()
    {
        var random = Fresh();
        // Without a critical the result is 10 × (1 + 0.5) = 15, and the bonus of 1 doubles it to
        // 30. Of the five draws the first two, 0.0000629 and 0.0157, lie below the chance of 0.05.
        var adv = new StatAdv { CrtRate = new MultAttr { Normal = 0.05f }, CrtDmgIncRate = 1f };
        var results = new List<(float, bool)>();
        for (int i = 0; i < 5; i++)
        {
            float d = BulletUtils.CalcFinalDamage(1f, Attack(10f), adv, default, ref random, out bool critical, 0.5f, MultAttrEnum.Normal);
            results.Add((d, critical));
        }
        Assert.Equal([(30f, true), (30f, true), (15f, false), (15f, false), (15f, false)], results);
    }

    [Fact]
    public void A_successful_roll_without_a_bonus_is_not_critical()
    {
        var random = Fresh();
        // A chance of 1 makes the roll succeed, but the bonus is 0. The state checked below is the
        // one after a single draw, so the roll was made all the same.
        var adv = new StatAdv { CrtRate = new MultAttr { Normal = 1f } };
        BulletUtils.CalcFinalDamage(1f, Attack(10f), adv, default, ref random, out bool critical, 0f, MultAttrEnum.Normal);
        Assert.False(critical);
        Assert.Equal(new SeededRandom { state = 67634689 }.state, random.Value.state);
    }

    /// <summary>
    /// The bonus is added to the factor 1 - 1/3 and then multiplied by the base of 15. High
    /// critical: 15 × (2/3 + 0.5) = 17.5. Ordinary critical: 15 × (2/3 + 1.5) = 32.5. The roll of
    /// 0.05 is below both chances, 0.1 and 0.5, and gets the smaller bonus because the high one is
    /// tested first.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 17.5f, true)] // below the high critical: its bonus, though the ordinary chance is higher
    [InlineData(0.2f, 32.5f, true)]  // ordinary critical
    [InlineData(0.9f, 10f, false)]
    public void The_hero_tests_the_high_critical_first_and_adds_the_bonus_to_the_attribute_factor(float r, float expected, bool crit)
    {
        var player = new StatPlayer { HiCrtRate = 0.1f, HiCrtDmgIncRate = 0.5f, Dmg2MonsIncRate = 0.5f };
        var adv = new StatAdv { CrtRate = new MultAttr { Normal = 0.5f }, CrtDmgIncRate = 1.5f };
        // base = 10 × 1 × (0 + 0.5 + 1) = 15, less the attribute add of -1/3 gives the plain 10.
        float d = BulletUtils.CalcFinalDamage(1f, Attack(10f), adv, default, player, 0, r, 0f, -1f / 3f, out bool critical, out float plain);
        Assert.Equal(expected, d, 3);
        Assert.Equal(10f, plain, 3);
        Assert.Equal(crit, critical);
    }

    /// <summary>
    /// The cases fit a hit value of 1 + accuracy - dodge. A dodge of 1.1 gives -0.1, below an x of
    /// 0, and misses; a dodge of 1 gives exactly 0 and still hits. With an accuracy of 0.5 the
    /// value is 1.5, which an x of 1.6 exceeds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1.1f, true)]
    [InlineData(0f, 0f, 0f, 1f, false)]
    [InlineData(0f, 0f, 0.5f, 0f, false)]
    [InlineData(0f, 1.01f, 0f, 0f, true)]   // a y above 1 misses everything
    [InlineData(1.6f, 0f, 0.5f, 0f, true)]
    public void Dodge_compares_accuracy_less_dodge_with_the_range(float x, float y, float accuracy, float dodge, bool dodged) =>
        Assert.Equal(dodged, BulletUtils.IsAtkDodge(new Vector2(x, y), new StatAdv { AcryIncRate = accuracy }, new StatAdv { DodgeRate = dodge }));

    [Fact]
    public void The_instant_kill_roll_always_draws_and_spares_character_type_2()
    {
        var random = Fresh();
        // A rate of 1 makes the roll itself succeed, so the results depend on the other
        // conditions.
        var player = new StatPlayer { Kill2MonsRate = 1f };
        Assert.False(BulletUtils.IsDamageKill(Attack(10f), player, 2, ref random, 1f, secKill: true, out float r));
        // The first draw from the starting state, 528 / 2^23. It is handed out even though type 2
        // was spared, so later draws do not depend on the target's type.
        Assert.Equal(528f / 8388608f, r);
        // With an attack of 10 the limit lies at 200: 200 passes and 201 does not, unless secKill
        // is set.
        Assert.True(BulletUtils.IsDamageKill(Attack(10f), player, 1, ref random, 200f, secKill: false, out _));
        Assert.False(BulletUtils.IsDamageKill(Attack(10f), player, 0, ref random, 201f, secKill: false, out _));
        Assert.True(BulletUtils.IsDamageKill(Attack(10f), player, 0, ref random, 201f, secKill: true, out _));
    }

    [Fact]
    public void Other_kinds_draw_from_a_copy_and_may_fall_below_zero()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var attacker = em.CreateEntity(typeof(StatRandom));
        em.SetComponent(attacker, Fresh());
        var target = em.CreateEntity(typeof(StatBasic), typeof(StatAdv));
        em.SetComponent(target, new StatBasic { DmgDecVal = new MultAttr { Physic = 5f } });
        // The lookups are read-only, so a draw cannot be stored back to the attacker.
        var basics = em.GetComponentLookup<StatBasic>(true);
        var advs = em.GetComponentLookup<StatAdv>(true);
        var randoms = em.GetComponentLookup<StatRandom>(true);

        // The attack is 0, which leaves nothing but the target's reduction of 5; the result is not
        // held at zero.
        float negative = BulletUtils.CalculateOtherDamage(100f, MultAttrEnum.Physic, default, default, attacker, target,
            basics, advs, randoms, 0f, 10f);
        Assert.Equal(-5f, negative);

        var adv = new StatAdv { CrtRate = new MultAttr { Physic = 0.01f }, CrtDmgIncRate = 1f };
        var atk = new StatBasic { Atk = new MultAttr { Magic = 2f } };
        // The result is 10 × 0.5 + 2 × 3 = 11, and the target has no magic reduction.
        float first = BulletUtils.CalculateOtherDamage(10f, MultAttrEnum.Magic, atk, adv, attacker, target, basics, advs, randoms, 0.5f, 3f);
        Assert.Equal(5f + 6f, first);    // no magic chance
        // There is no physical attack, so the sum is 0 - 5, and the critical bonus of 1 doubles it
        // to -10. The bonus therefore applies after the reduction.
        float physic = BulletUtils.CalculateOtherDamage(10f, MultAttrEnum.Physic, atk, adv, attacker, target, basics, advs, randoms, 0f, 3f);
        Assert.Equal(2f * -5f, physic);  // the stored generator's first draw, 0.0000629, again: below the chance 0.01
        Assert.Equal(270369u, em.GetComponent<StatRandom>(attacker).Value.state);
        // Normal is not accepted here, although CalcFinalDamage handles it.
        Assert.Throws<ArgumentOutOfRangeException>(() => BulletUtils.CalculateOtherDamage(1f, MultAttrEnum.Normal, atk, adv,
            attacker, target, basics, advs, randoms, 0f, 1f));
    }

    /// <summary>
    /// The bytes are read as pairs of threshold and coefficient, and progress is scaled to 255. A
    /// progress of 0.5 becomes 127: 64 is too low, 255 reaches it, so the result is 128 / 255. An
    /// infinite progress counts as 255. A lone last byte is ignored, and 1 is returned when no pair
    /// reaches the progress.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 64, 255, 255, 128 }, 0.5f, 128f / 255f)]
    [InlineData(new byte[] { 200, 51, 7 }, 0.5f, 51f / 255f)]
    [InlineData(new byte[] { 126, 51, 255, 10 }, 1.5f, 51f / 255f)]          // 382 kept to 8 bits is 126
    [InlineData(new byte[] { 254, 51, 255, 10 }, float.PositiveInfinity, 10f / 255f)]
    [InlineData(new byte[] { 10, 51 }, 0.5f, 1f)]
    [InlineData(new byte[] { 9 }, 0f, 1f)]
    public void The_damage_coefficient_takes_the_first_pair_whose_threshold_reaches_the_progress(byte[] pairs, float progress, float expected)
    {
        var list = new FixedList32Bytes<byte>();
        foreach (byte b in pairs)
            list.Add(b);
        Assert.Equal(expected, CombatUtils.GetDamageCoefficient(list, progress));
    }

    /// <summary>
    /// The list holds pairs of tag and percent. Tags 3 and 7 give 50 + 20 = 70 percent; tag 9 is
    /// not held, and the final 5 has no partner and adds nothing.
    /// </summary>
    [Fact]
    public void The_tag_factor_sums_the_matching_percents()
    {
        var list = new FixedList32Bytes<int>();
        foreach (int v in new[] { 3, 50, 7, 20, 9, 100, 5 })
            list.Add(v);
        var tags = new TagData();
        tags.Add(3);
        tags.Add(7);
        Assert.Equal(0.7f, CombatUtils.GetDamageFactorByTag(list, tags), 5);
    }

    [Fact]
    public void The_root_walk_climbs_to_the_top_and_stops_at_self_links_and_loops()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = em.CreateEntity(typeof(Instigator));
        // The hero names itself as instigator, which marks the top of the chain: bullet, summon,
        // hero.
        em.SetComponent(hero, new Instigator { Value = hero });
        var summon = em.CreateEntity(typeof(Instigator));
        em.SetComponent(summon, new Instigator { Value = hero });
        var bullet = em.CreateEntity(typeof(Instigator));
        em.SetComponent(bullet, new Instigator { Value = summon });
        var plain = em.CreateEntity();
        var lookup = em.GetComponentLookup<Instigator>(true);

        Assert.True(CombatUtils.TryFindRootInstigator(lookup, bullet, out var root));
        Assert.Equal(hero, root.Value);
        Assert.True(CombatUtils.TryFindRootInstigator(em, new Instigator { Value = hero }, out root));
        Assert.Equal(hero, root.Value);
        // An entity named as instigator but without one of its own is itself the root. Starting
        // from such an entity directly, as below, finds nothing.
        Assert.True(CombatUtils.TryFindRootInstigator(lookup, new Instigator { Value = plain }, out root));
        Assert.Equal(plain, root.Value);
        Assert.False(CombatUtils.TryFindRootInstigator(lookup, plain, out _));

        var a = em.CreateEntity(typeof(Instigator));
        var b = em.CreateEntity(typeof(Instigator));
        em.SetComponent(a, new Instigator { Value = b });
        em.SetComponent(b, new Instigator { Value = a });
        // The two entities point at each other, so the walk has to end by itself. The test asks
        // that it returns true, not which of the two it picks. The lookup is fetched anew after
        // the entities were created.
        Assert.True(CombatUtils.TryFindRootInstigator(em.GetComponentLookup<Instigator>(true), a, out _));
    }

    [Fact]
    public void Flag_tests_ask_for_any_bit_and_clearing_keeps_the_others()
    {
        var flags = DamageFlag.IgnoreShield | DamageFlag.NoDrop;
        // Just one of the two asked bits is set, and that is enough.
        Assert.True(DamageFlagsUtil.HasFlag(flags, DamageFlag.IgnoreShield | DamageFlag.IgnoreInvincible));
        // Clearing a bit that is not set must leave the flags as they are; toggling it would
        // switch it on.
        DamageFlagsUtil.SetFlag(ref flags, DamageFlag.IsCritical, false);
        Assert.Equal(DamageFlag.IgnoreShield | DamageFlag.NoDrop, flags);
        DamageFlagsUtil.SetFlag(ref flags, DamageFlag.IsCritical, true);
        DamageFlagsUtil.SetFlag(ref flags, DamageFlag.NoDrop, false);
        Assert.Equal(DamageFlag.IgnoreShield | DamageFlag.IsCritical, flags);
    }
}
