/*
 * Checks how DamageSettleSystem turns the DamageData entries queued on a unit into lost or
 * regained health, spent shields, counters, tags and damage numbers. Most tests build a unit with
 * Victim, describe hits with Entry and hand them to Settle, which fills the buffer and runs the
 * settlement and then its command buffer system. Results are read back through Hp, Numbers and
 * Counted, or from the statistics on test.Context. The reduction formula is tested without a
 * world, by calling DamageSettleSystem.Settled directly.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class DamageSettlementTests
{
    /// <summary>
    /// maxHp is fixed at 100, so hp alone decides how much room a heal has. Types passed in extra
    /// keep default values until the test sets them.
    /// </summary>
    private static Entity Victim(EntityManager em, float hp, StatBasic basic = default, params ComponentType[] extra)
    {
        var types = new List<ComponentType> { typeof(StatBasic), typeof(HealthData), typeof(DamageData), typeof(LocalTranslation) };
        types.AddRange(extra);
        var unit = em.CreateEntity(types.ToArray());
        em.SetComponent(unit, basic);
        em.SetComponent(unit, new HealthData { maxHp = 100f, hp = hp });
        em.SetComponent(unit, new LocalTranslation { Value = new Vector2(3f, 4f) });
        return unit;
    }

    private static DamageData Entry(float damage, byte type = 0, short showType = 0, DamageFlag flags = DamageFlag.None,
        Entity instigator = default, Entity bullet = default) =>
        new() { Damage = damage, type = type, showType = showType, Flags = flags, instigator = instigator, BulletEntity = bullet };

    /// <summary>
    /// Entries are queued in the order given, which several tests depend on. Both runs are needed
    /// before reading results, because tags that the settlement adds are checked after the second
    /// system has run.
    /// </summary>
    private static void Settle(CombatTestWorld test, Entity victim, params DamageData[] entries)
    {
        var buffer = test.Manager.GetBuffer<DamageData>(victim);
        foreach (var entry in entries)
            buffer.Add(entry);
        test.Run<DamageSettleSystem>();
        test.Run<EndDamageSettleEntityCommandBufferSystem>();
    }

    /// <summary>
    /// TryGetCount is not public, so it is found by name, and renaming it breaks this helper at run
    /// time only. Invoke writes the by-reference argument back into args[1]; the method's return
    /// value is ignored.
    /// </summary>
    internal static int Counted(ActionCounter counter, byte type)
    {
        var method = typeof(ActionCounter).GetMethod("TryGetCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        object?[] args = [type, 0];
        method.Invoke(counter, args);
        return (int)args[1]!;
    }

    private static float Hp(CombatTestWorld test, Entity unit) => test.Manager.GetComponent<HealthData>(unit).hp;

    /// <summary>
    /// The list spans the whole world, not one unit, so Assert.Single on it also proves that a
    /// test's other entries made no number.
    /// </summary>
    private static List<DamageText> Numbers(CombatTestWorld test)
    {
        var list = new List<DamageText>();
        foreach (var chunk in test.Manager.Query().Read<DamageText>().Build().Chunks)
            list.AddRange(chunk.Read<DamageText>().ToArray());
        return list;
    }

    /// <summary>
    /// With a flat cut of 30 and a rate of 0.5, row two gives 100 - 30 = 70, halved to 35, less a
    /// tenth = 31.5; row three takes a fifth off the same 35. In the last row 10 - 30 is negative,
    /// and the floor lifts it to 0 instead of letting it heal.
    /// </summary>
    [Theory]
    [InlineData(100f, 0, 0, 0.8f, DamageFlag.None, 40f)]     // max(70, 80) = 80, then the relative reduction: 40
    [InlineData(100f, 0, 1, 0f, DamageFlag.None, 31.5f)]     // collision: the player's collision reduction of 0.1
    [InlineData(100f, 0, 0, 0f, DamageFlag.None, 28f)]       // bullet hit: the bullet reduction of 0.2
    [InlineData(100f, 9, 0, 0.8f, DamageFlag.None, 80f)]     // unknown kind: no flat or relative part, then the hit reduction
    [InlineData(100f, 0, 0, 0.8f, DamageFlag.IgnoreDmgDec, 100f)]
    [InlineData(10f, 0, 2, 0f, DamageFlag.None, 0f)]
    public void Reductions_apply_flat_then_floor_then_relative(float damage, short kind, byte type, float floor, DamageFlag flags, float expected)
    {
        var basic = new StatBasic { DmgDecVal = new MultAttr { Normal = 30f }, DmgDecRate = new MultAttr { Normal = 0.5f } };
        var player = new StatPlayer { CldDmgDecRate = 0.1f, BltDmgDecRate = 0.2f };
        var entry = new DamageData { Damage = damage, MultAttrEnum = kind, type = type, Flags = flags };
        // Type 0 with a floor drops the bullet reduction, so row one shows the floor alone. Kind 9
        // keeps it, because there the 0.2 is what brings 100 down to 80.
        if (type == 0 && floor > 0f)
            player.BltDmgDecRate = kind == 9 ? 0.2f : 0f;
        Assert.Equal(expected, DamageSettleSystem.Settled(entry, basic, player, floor), 4);
    }

    /// <summary>
    /// The heal of 50 grows to 60 and lifts 30 health to 90 despite invincibility. In the second
    /// run the heal is capped at 100, the plain hit of 10 is blocked, and the one with
    /// IgnoreInvincible leaves 90.
    /// </summary>
    [Fact]
    public void Heals_grow_by_the_players_recovery_rate_and_stop_at_max_health()
    {
        using var test = new CombatTestWorld();
        var hero = Victim(test.Manager, 30f, default, typeof(StatPlayer), typeof(Invincible));
        test.Manager.SetComponent(hero, new StatPlayer { RecyIncRate = 0.2f });
        test.Manager.SetComponent(hero, new Invincible { StackCount = 1 });
        Settle(test, hero, Entry(-50f, type: 4, showType: 4));
        Assert.Equal(90f, Hp(test, hero));
        Assert.Equal(-60f, Assert.Single(Numbers(test)).damage);
        Settle(test, hero, Entry(-50f), Entry(10f), Entry(10f, flags: DamageFlag.IgnoreInvincible));
        Assert.Equal(90f, Hp(test, hero));
    }

    /// <summary>
    /// The first two hits of 30 go past both shields, from 100 to 40. The plain 30 is then split:
    /// AttrShield takes 20, EquipSuitShield 5, and the last 5 reach health.
    /// </summary>
    [Fact]
    public void Shields_absorb_in_order_and_type_7_or_the_flag_passes_them()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Victim(em, 100f, default, typeof(AttrShield), typeof(EquipSuitShield));
        em.SetComponent(unit, new AttrShield { RemainShield = 20f, BuffId = 9 });
        em.SetComponent(unit, new EquipSuitShield { RemainShield = 5f, MaxRemainShield = 5f });
        Settle(test, unit, Entry(30f, type: 7), Entry(30f, flags: DamageFlag.IgnoreShield));
        Assert.Equal(40f, Hp(test, unit));
        Assert.Equal(20f, em.GetComponent<AttrShield>(unit).RemainShield);
        Settle(test, unit, Entry(30f));
        Assert.Equal(35f, Hp(test, unit));
        Assert.Equal(0f, em.GetComponent<AttrShield>(unit).RemainShield);
        Assert.Equal(9, em.GetComponent<AttrShield>(unit).BuffId);
        Assert.Equal(0f, em.GetComponent<EquipSuitShield>(unit).RemainShield);
    }

    [Fact]
    public void A_full_shield_or_a_hide_swallows_entries_without_numbers_or_counts()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var attacker = em.CreateEntity(typeof(ActionCounter));
        var shielded = Victim(em, 100f, default, typeof(Shield), typeof(EnemyTag));
        // Shield blocks the whole hit of 30, while type 7 passes it: 100 - 5 = 95.
        Settle(test, shielded, Entry(30f, instigator: attacker), Entry(5f, type: 7, instigator: attacker));
        Assert.Equal(95f, Hp(test, shielded));
        Assert.Single(Numbers(test));

        var buff = em.CreateEntity(typeof(BuffHide));
        em.SetComponent(buff, new BuffHide { IsHide = true });
        var hidden = Victim(em, 50f, default, typeof(BuffHideTag));
        em.SetComponent(hidden, new BuffHideTag { BuffEntity = buff });
        // A hide blocks heals as well as damage: from 50, just the 7 with IgnoreHide counts.
        Settle(test, hidden, Entry(-20f), Entry(20f), Entry(7f, flags: DamageFlag.IgnoreHide));
        Assert.Equal(43f, Hp(test, hidden));
    }

    /// <summary>
    /// One saver charge covers both lethal hits of the run: each counts as LifeSaved and leaves 1
    /// health. The invincibility gained does not keep the second entry from being counted.
    /// </summary>
    [Fact]
    public void A_life_saver_survives_every_lethal_entry_of_its_run()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Victim(em, 50f, default, typeof(LifeSaverCounter), typeof(ActionCounter));
        em.SetComponent(unit, new LifeSaverCounter { Count = 1 });
        Settle(test, unit, Entry(80f), Entry(80f));
        Assert.Equal(1f, Hp(test, unit));
        Assert.True(em.HasComponent<LifeSavedInvincibleTimed>(unit));
        var counter = em.GetComponent<ActionCounter>(unit);
        Assert.Equal((2, 0), (Counted(counter, TriggerType.LifeSaved), Counted(counter, TriggerType.Dead)));
    }

    /// <summary>
    /// Health goes 30, 10, 0, and the third hit lands on a unit already at 0, so it adds no second
    /// Kill or Dead. Three hits by one instigator in one run count as a single DamageMonster.
    /// </summary>
    [Fact]
    public void Only_the_entry_that_kills_counts_the_kill()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = em.CreateEntity(typeof(ActionCounter));
        var bullet = em.CreateEntity(typeof(KillCounter));
        var monster = Victim(em, 30f, default, typeof(EnemyTag), typeof(ActionCounter));
        Settle(test, monster, Entry(20f, instigator: hero, bullet: bullet), Entry(20f, instigator: hero, bullet: bullet),
            Entry(20f, instigator: hero, bullet: bullet, flags: DamageFlag.NoDrop));
        Assert.Equal(0f, Hp(test, monster));
        var credit = em.GetComponent<ActionCounter>(hero);
        Assert.Equal((1, 1), (Counted(credit, TriggerType.Kill), Counted(credit, TriggerType.DamageMonster)));
        Assert.Equal(1, em.GetComponent<KillCounter>(bullet).CurrentFrameKillCount);
        var dead = em.GetComponent<ActionCounter>(monster);
        Assert.Equal(1, Counted(dead, TriggerType.Dead));
        Assert.Equal(20f, em.GetComponent<LastDamage>(monster).DamageData.Damage);
        // NoDrop comes with the third entry, after the killing one, and still marks the unit.
        Assert.True(em.HasComponent<NoDropTag>(monster));
        Assert.Equal(60.0, test.Context.KindDamageStat[0]); // settled amounts, not health lost
    }

    /// <summary>
    /// The entry's damage of 1 plays no part: type 5 takes all 70 health, and the number shows that
    /// 70. The FillHpTag unit loses nothing and gets no number, hence one number from two hits.
    /// </summary>
    [Fact]
    public void An_instant_kill_passes_invincibility_and_shows_the_kill_mark_but_spares_fill_hp_units()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Victim(em, 70f, default, typeof(Shield), typeof(InvincibleTimed));
        var boss = Victim(em, 70f, default, typeof(FillHpTag));
        Settle(test, unit, Entry(1f, type: 5, showType: 1));
        Settle(test, boss, Entry(1f, type: 5, showType: 1));
        Assert.Equal(0f, Hp(test, unit));
        Assert.Equal(70f, Hp(test, boss));
        var number = Assert.Single(Numbers(test));
        Assert.True(number.isKill);
        Assert.Equal(70f, number.damage);
    }

    /// <summary>
    /// The first entry has no style (-1) and the second no amount, so the third alone gets a
    /// number. The statistic still reaches 2, so it does not depend on a number being shown.
    /// </summary>
    [Fact]
    public void Numbers_need_a_style_and_an_amount_and_statistics_count_player_hits()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Victim(em, 100f, default, typeof(PlayerTag));
        Settle(test, hero, Entry(5f, showType: -1), Entry(0f), Entry(3f, type: 1, showType: 2, flags: DamageFlag.IsCritical));
        var number = Assert.Single(Numbers(test));
        Assert.Equal((3f, (short)2, true), (number.damage, number.type, number.isCritical));
        Assert.Equal(2L, test.Context.RankReportStat[0]);
        // Settlement must empty the buffer, or the next run would apply the same entries again.
        Assert.Empty(em.GetBuffer<DamageData>(hero).AsSpan().ToArray());
    }

    [Fact]
    public void A_bullet_that_absorbs_its_kills_draws_the_victim_in()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var bullet = em.CreateEntity(typeof(BulletSpawnWhenKill));
        var ids = new FixedList64Bytes<int>();
        // The values are read as an id followed by a count: 7 and 2 become one BulletSpawn, and
        // the unpaired 8 spawns nothing.
        foreach (int v in new[] { 7, 2, 8 })
            ids.Add(v);
        em.SetComponent(bullet, new BulletSpawnWhenKill { Odd = 1f, SpawnIds = ids });
        var monster = Victim(em, 10f, default, typeof(EnemyTag), typeof(HitPlayer));
        var entry = Entry(20f, bullet: bullet, flags: DamageFlag.BulletAdsorbKilled);
        entry.AdsorbTime = 0.7f;
        Settle(test, monster, entry);
        Assert.False(em.HasComponent<HitPlayer>(monster));
        Assert.True(em.HasComponent<FlyTag>(monster));
        Assert.Equal(0.7f, em.GetComponent<AdsorbMoveToSource>(monster).MaxTime);
        var spawn = Assert.Single(em.GetBuffer<BulletSpawn>(bullet).ToArray());
        Assert.Equal((7, 2), (spawn.Id, spawn.Count));
    }
}
