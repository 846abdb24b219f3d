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
[Collection(AttrLimitScope.Collection)]
public sealed class BuffBattleTests : IDisposable
{
    private const int Rage = 31;
    private const int Fear = 41;

    private readonly AttrLimitScope _limits = new AttrLimitScope()
        .Set(StatIndex.Atk, 0f, 1e6f).Set(StatIndex.MvSpd, 0f, 100f).Set(StatIndex.HpMax, 0f, 1e6f);
    private readonly HeroBattle _battle;

    public BuffBattleTests()
    {
        _battle = new HeroBattle(rows => rows
            .With<IAbilityDef>(new AbilityRow { Id = HeroBattle.Weapon, GroupId = HeroBattle.WeaponGroup, Type = 2, ShooterId = HeroBattle.WeaponShooter, BulletId = HeroBattle.WeaponBullet, BuffId = [Rage] })
            .With<IBuffDef>(new BuffRow { Id = Rage, StackMode = 2, StackCount = 3, Duration = 0.5f, EffectId = [310, 311] })
            .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 310, Attr = StatIndex.Atk, Value = 10f })
            .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 311, Attr = StatIndex.MvSpd, Value = 0.5f })
            .With<IBuffDef>(new BuffRow { Id = Fear, StackMode = 1, StackCount = 5, StackInit = 2, Duration = 999f, DecreaseCond = [4, 1, 3], EffectId = [410] })
            .With<IBuffChangeStatDef>(new BuffChangeStatRow { Id = 410, Attr = StatIndex.Atk, Value = -5f }));
    }

    public void Dispose()
    {
        _battle.Dispose();
        _limits.Dispose();
    }

    private EntityManager Em => _battle.Manager;

    private (float Atk, float Speed) Stats(Entity unit)
    {
        var stat = Em.GetComponent<StatBasic>(unit);
        return (stat.Atk.Normal, stat.MvSpd);
    }

    [Fact]
    public void The_heros_ability_buff_raises_attack_and_speed_with_its_stacks_and_they_fall_back_exactly_to_base()
    {
        _battle.Preload(HeroBattle.Weapon);
        var creator = HeroBattle.Creator(HeroBattle.Weapon);
        creator.statBasic.Atk.Normal = 50f;
        var hero = _battle.Convert(creator);
        _battle.Test.Tick();
        var start = Stats(hero);
        Assert.Equal((60f, 4.5f), start);

        PlayerCreator.AddBuff(Em, Rage, hero, hero);
        _battle.Test.Tick();
        PlayerCreator.AddBuff(Em, Rage, hero, hero);
        _battle.Test.Tick();
        Assert.Equal((80f, 5.5f), Stats(hero));

        var seen = new List<(float, float)>();
        for (int i = 0; i < 60; i++)
        {
            _battle.Test.Tick();
            if (seen.Count == 0 || seen[^1] != Stats(hero))
                seen.Add(Stats(hero));
        }

        Assert.Equal([(80f, 5.5f), (70f, 5f), (60f, 4.5f), (50f, 4f)], seen);
        Assert.False(Em.TryGetBuffer(hero, out DynamicBuffer<BuffChild> children) && children.Length > 0);
    }

    [Fact]
    public void A_monster_buff_loses_a_stack_after_three_kills()
    {
        _battle.Preload(HeroBattle.Weapon);
        var initiator = new CombatInitiator();
        initiator._enemyBuffs.Add(Fear);
        initiator.PreloadPrefabs();
        var monster = Em.CreateEntity(typeof(ActionCounter), typeof(EnemyTag), typeof(Combat.Motion.Components.LocalTranslation));
        var stat = new StatBasic();
        stat.Atk.Normal = 40f;
        Em.AddComponent(monster, stat);
        PlayerCreator.AddBuff(Em, Fear, monster, monster);
        _battle.Test.Tick();
        Assert.Equal(30f, Stats(monster).Atk);

        for (int kill = 1; kill <= 3; kill++)
        {
            ref var counter = ref Em.GetComponentRef<ActionCounter>(monster);
            counter.Count(TriggerType.Kill, 1);
            _battle.Test.Tick();
            Assert.Equal(kill < 3 ? 30f : 35f, Stats(monster).Atk);
        }
    }

    [Fact]
    public void The_hero_heals_every_five_seconds_and_gains_energy_every_second()
    {
        var creator = HeroBattle.Creator();
        creator.statPlayer.Recy5Rate = 0.1f;
        creator.statPlayer.EnergyMax = 100f;
        creator.hp = 50;
        var hero = _battle.Convert(creator);

        for (int i = 0; i < 160; i++)
            _battle.Test.Tick();

        Assert.Contains(Em.GetBuffer<DamageData>(hero).ToArray(), d => d.type == 4 && d.Damage < 0f);
        Assert.True(Em.GetComponent<EnergyData>(hero).energy >= 25f);
    }
}
