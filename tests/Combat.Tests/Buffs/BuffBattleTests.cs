/*
 * Runs buffs from config rows to their effect on units in a whole battle. NewBattle supplies the
 * rows, preloading turns them into templates, and the tests then add buffs, tick frames and
 * compare attributes. One test follows a timed buff as its stacks run out, one a buff that loses
 * stacks by counting kills. The last one checks the hero's periodic healing and energy.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

// Templates built from rows the way a battle builds them, run through the whole frame.
[Collection(ProcessWideState.Name)]
public sealed class BuffBattleTests
{
    private const int Rage = 31;
    private const int Fear = 41;

    /// <summary>
    /// Attack and speed cannot fall below 0 here, so the base values have to leave room for the
    /// losses.
    /// </summary>
    private static AttrLimitScope Limits() => new AttrLimitScope()
        .Set(StatIndex.Atk, 0f, 1e6f).Set(StatIndex.MvSpd, 0f, 100f).Set(StatIndex.HpMax, 0f, 1e6f);

    /// <summary>
    /// Rage holds up to three stacks for half a second, each worth 10 attack and 0.5 speed. Fear
    /// starts with two stacks, each costing 5 attack, and loses one when its condition on type 4
    /// reaches 3. The weapon's ability row names Rage, so a hero with that weapon starts with it.
    /// </summary>
    private static HeroBattle NewBattle() =>
        new(rows => rows
            .With<IAbilityDef>(new AbilityRow { Id = HeroBattle.Weapon, GroupId = HeroBattle.WeaponGroup, Type = 2, ShooterId = HeroBattle.WeaponShooter, BulletId = HeroBattle.WeaponBullet, BuffId = [Rage] })
            .With<IBuffDef>(new BuffRow { Id = Rage, StackMode = 2, StackCount = 3, Duration = 0.5f, EffectId = [310, 311] })
            .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 310, Attr = StatIndex.Atk, Value = 10f })
            .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 311, Attr = StatIndex.MvSpd, Value = 0.5f })
            .With<IBuffDef>(new BuffRow { Id = Fear, StackMode = 1, StackCount = 5, StackInit = 2, Duration = 999f, DecreaseCond = [4, 1, 3], EffectId = [410] })
            .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 410, Attr = StatIndex.Atk, Value = -5f }));

    private static (float Atk, float Speed) Stats(EntityManager em, Entity unit)
    {
        var stat = em.GetComponent<StatBasic>(unit);
        return (stat.Atk.Normal, stat.MvSpd);
    }

    [Fact]
    public void The_heros_ability_buff_raises_attack_and_speed_with_its_stacks_and_they_fall_back_exactly_to_base()
    {
        using var limits = Limits();
        using var battle = NewBattle();
        var em = battle.Manager;
        battle.Preload(HeroBattle.Weapon);
        var creator = HeroBattle.Creator(HeroBattle.Weapon);
        creator.statBasic.Atk.Normal = 50f;
        var hero = battle.Convert(creator);
        battle.Test.Tick();
        var start = Stats(em, hero);
        // One stack from the weapon's ability is already active: 50 + 10 attack and 4 + 0.5 speed.
        Assert.Equal((60f, 4.5f), start);

        PlayerCreator.AddBuff(em, Rage, hero, hero);
        battle.Test.Tick();
        PlayerCreator.AddBuff(em, Rage, hero, hero);
        battle.Test.Tick();
        // Two more additions bring the buff to its limit of three stacks: 50 + 30 and 4 + 1.5.
        Assert.Equal((80f, 5.5f), Stats(em, hero));

        var seen = new List<(float, float)>();
        for (int i = 0; i < 60; i++)
        {
            battle.Test.Tick();
            // Records a value only when it differs from the last one, so the list shows the order
            // of the steps without depending on the number of frames between them.
            if (seen.Count == 0 || seen[^1] != Stats(em, hero))
                seen.Add(Stats(em, hero));
        }

        // Stacks run out one at a time, and the sums return to the base exactly, with no
        // tolerance.
        Assert.Equal([(80f, 5.5f), (70f, 5f), (60f, 4.5f), (50f, 4f)], seen);
        // Accepts a missing buffer as well as an empty one, as both mean that no buff is left.
        Assert.False(em.TryGetBuffer(hero, out DynamicBuffer<BuffChild> children) && children.Length > 0);
    }

    [Fact]
    public void A_monster_buff_loses_a_stack_after_three_kills()
    {
        using var limits = Limits();
        using var battle = NewBattle();
        var em = battle.Manager;
        battle.Preload(HeroBattle.Weapon);
        var initiator = new CombatInitiator();
        // Fear does not belong to the hero's weapon, so its template is built through the list of
        // enemy buffs.
        initiator._enemyBuffs.Add(Fear);
        initiator.PreloadPrefabs();
        // The monster needs an ActionCounter, because the buff's condition reads its kills from
        // there.
        var monster = em.CreateEntity(typeof(ActionCounter), typeof(EnemyTag), typeof(Combat.Motion.Components.LocalTranslation));
        var stat = new StatBasic();
        stat.Atk.Normal = 40f;
        em.AddComponent(monster, stat);
        PlayerCreator.AddBuff(em, Fear, monster, monster);
        battle.Test.Tick();
        // Two starting stacks take 2 * 5 from the attack of 40.
        Assert.Equal(30f, Stats(em, monster).Atk);

        for (int kill = 1; kill <= 3; kill++)
        {
            ref var counter = ref em.GetComponentRef<ActionCounter>(monster);
            // One kill is counted per frame. After the third the condition is met and one stack
            // goes, leaving 40 - 5 = 35.
            counter.Count(TriggerType.Kill, 1);
            battle.Test.Tick();
            Assert.Equal(kill < 3 ? 30f : 35f, Stats(em, monster).Atk);
        }
    }

    [Fact]
    public void The_hero_heals_every_five_seconds_and_gains_energy_every_second()
    {
        using var limits = Limits();
        using var battle = NewBattle();
        var em = battle.Manager;
        var creator = HeroBattle.Creator();
        // The rate is a share of maximum health per period. A second period within these frames
        // would bring the hero to 90 rather than 70.
        creator.statPlayer.Recy5Rate = 0.1f;
        creator.statPlayer.EnergyMax = 100f;
        creator.hp = 50;
        var hero = battle.Convert(creator);

        for (int i = 0; i < 160; i++)
            battle.Test.Tick();

        // One period of 5 s has passed: a tenth of the maximum of 200.
        Assert.Equal(70f, em.GetComponent<HealthData>(hero).hp);
        // Only a lower bound is checked, so the test does not depend on the exact number of energy
        // periods in these frames.
        Assert.True(em.GetComponent<EnergyData>(hero).energy >= 25f);
    }
}
