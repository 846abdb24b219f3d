using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(AttrLimitScope.Collection)]
public sealed class BuffStackingTests : IDisposable
{
    private readonly BuffBattle _battle = new();

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void Two_requests_of_one_update_for_a_new_buff_make_one_buff_that_stacks_twice()
    {
        _battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Add(1, unit);

        _battle.Tick();

        Assert.Equal((byte)2, _battle.Only(unit).StackCount);
        Assert.Equal(120f, _battle.AtkOf(unit));
    }

    [Fact]
    public void Two_requests_for_a_buff_the_target_carries_refresh_it_twice_up_to_the_maximum()
    {
        _battle.Template(BuffBattle.Data(1, max: 3), BuffBattle.Atk(10f));
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Tick();
        _battle.Add(1, unit);
        _battle.Add(1, unit);
        _battle.Add(1, unit);

        _battle.Tick();

        Assert.Equal((byte)3, _battle.Only(unit).StackCount);
        Assert.Equal(130f, _battle.AtkOf(unit));
    }

    [Fact]
    public void A_buff_that_removes_A_and_B_ends_them_in_its_update_and_then_blocks_them()
    {
        _battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        _battle.Template(BuffBattle.Data(2), BuffBattle.Atk(20f));
        var blocker = _battle.Template(BuffBattle.Data(3));
        var ids = new FixedList64Bytes<int>();
        ids.Add(1);
        ids.Add(2);
        _battle.Em.AddComponent(blocker, new BuffRemove { BuffIds = ids });
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Add(2, unit);
        _battle.Tick();
        Assert.Equal(130f, _battle.AtkOf(unit));

        _battle.Add(3, unit);
        _battle.Tick();
        Assert.Equal(100f, _battle.AtkOf(unit));
        _battle.Add(1, unit);
        _battle.Tick();

        Assert.Equal(100f, _battle.AtkOf(unit));
        Assert.Equal(3, _battle.Em.GetComponent<BuffData>(Assert.Single(_battle.Buffs(unit))).Id);
    }

    [Fact]
    public void A_bullet_attribute_only_buff_fills_the_targets_list_each_time_and_makes_no_entity()
    {
        var template = _battle.Template(BuffBattle.Data(1));
        _battle.Em.AddComponent<SoloEffectCategory>(template);
        _battle.Em.AddBuffer<BuffBulletAttrChangeData>(template).Add(new BuffBulletAttrChangeData { Type = 4 });
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Tick();
        _battle.Add(1, unit);
        _battle.Tick();

        Assert.Equal(2, _battle.Em.GetBuffer<BuffBulletAttrChangeData>(unit).Length);
        Assert.Empty(_battle.Buffs(unit));
    }

    [Fact]
    public void A_buff_with_other_effects_leaves_its_bullet_changes_with_the_target()
    {
        var template = _battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        _battle.Em.AddBuffer<BuffBulletAttrChangeData>(template).Add(new BuffBulletAttrChangeData { Type = 4 });
        var unit = _battle.Unit();
        _battle.Add(1, unit);

        _battle.Tick();

        Assert.Single(_battle.Em.GetBuffer<BuffBulletAttrChangeData>(unit).ToArray());
        Assert.False(_battle.Em.HasComponent<BuffBulletAttrChangeData>(Assert.Single(_battle.Buffs(unit))));
    }

    [Theory]
    [InlineData(2, -50, 2, 50f)]
    [InlineData(2, -150, 1, 100f)] // factor 0: the refreshed time is out at once and the new stack falls
    [InlineData(1, -150, 2, 99f)] // stack and extend keeps the time
    public void Duration_resistance_scales_the_time_a_refresh_grants(byte stackMode, int resist, byte stacks, float remaining)
    {
        var data = BuffBattle.Data(1, stackMode);
        data.Tags = new TagData([6]);
        _battle.Template(data);
        var unit = _battle.Unit();
        _battle.Em.AddBuffer<BuffResistRemainTime>(unit).Add(new BuffResistRemainTime { Tags = new TagData([6]), Value = resist });
        _battle.Add(1, unit);
        float step = _battle.Tick();
        Assert.Equal(100f - step, _battle.Only(unit).RemainingTime, 3);
        _battle.Em.GetComponentRef<BuffData>(_battle.Buffs(unit)[0]).RemainingTime = 99f;

        _battle.Add(1, unit);
        step = _battle.Tick();

        Assert.Equal(stacks, _battle.Only(unit).StackCount);
        Assert.Equal(remaining - step, _battle.Only(unit).RemainingTime, 3);
    }

    [Fact]
    public void A_reset_refresh_that_changes_the_count_is_applied_by_the_effects()
    {
        _battle.Template(BuffBattle.Data(1, stackMode: 0, init: 1), BuffBattle.Atk(10f));
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Tick();
        var buff = _battle.Buffs(unit)[0];
        _battle.Em.GetComponentRef<BuffData>(buff).StackCount = 3;
        _battle.Em.GetComponentRef<BuffData>(buff).State = 0;
        _battle.Tick();
        Assert.Equal(130f, _battle.AtkOf(unit));

        _battle.Add(1, unit);
        _battle.Tick();

        Assert.Equal((byte)1, _battle.Only(unit).StackCount);
        Assert.Equal(110f, _battle.AtkOf(unit));
    }

    [Fact]
    public void A_tag_filter_refuses_a_target_without_tags_and_an_exclusive_filter_accepts_it()
    {
        var filtered = BuffBattle.Data(1);
        filtered.TagFilter = new TagData([3]);
        var exclusive = BuffBattle.Data(2);
        exclusive.TagFilterExclusive = new TagData([3]);
        _battle.Template(filtered);
        _battle.Template(exclusive);
        var bare = _battle.Unit();
        var tagged = _battle.Unit(100f, 3);
        _battle.Add(1, bare);
        _battle.Add(2, bare);
        _battle.Add(1, tagged);
        _battle.Add(2, tagged);

        _battle.Tick();

        Assert.Equal(2, _battle.Only(bare).Id);
        Assert.Equal(1, _battle.Only(tagged).Id);
    }

    [Fact]
    public void A_boss_refuses_a_new_immune_buff_but_refreshes_one_it_carries_and_still_loses_what_it_removes()
    {
        var immune = BuffBattle.Data(1);
        immune.BossImmune = 1;
        var template = _battle.Template(immune);
        _battle.Template(BuffBattle.Data(2));
        var ids = new FixedList64Bytes<int>();
        ids.Add(2);
        _battle.Em.AddComponent(template, new BuffRemove { BuffIds = ids });
        var boss = _battle.Unit();
        _battle.Em.AddComponent<BossTag>(boss);
        _battle.Add(2, boss);
        _battle.Tick();

        _battle.Add(1, boss);
        _battle.Ticks(2);
        Assert.Empty(_battle.Buffs(boss));

        var carried = _battle.Em.Instantiate(template);
        _battle.Em.SetComponent(carried, new Combat.Common.Components.SourceEntity(boss));
        _battle.Tick();
        _battle.Add(1, boss);
        _battle.Tick();
        Assert.Equal((byte)2, _battle.Only(boss).StackCount);
    }

    [Theory]
    [InlineData(0, TriggerType.Attack)]
    [InlineData(5, TriggerType.ExtendAttack)]
    public void A_weapon_buff_counts_the_shots_of_its_weapon(int weapon, byte expected)
    {
        var data = BuffBattle.Data(1);
        data.DecreaseTrigger = TriggerRecord.CreateFromConfig([6, 3, 24, 4]);
        _battle.Template(data);
        _battle.Test.Context.WeaponBuffs[1] = weapon;
        var unit = _battle.Unit();
        _battle.Add(1, unit);

        _battle.Tick();

        var records = _battle.Only(unit).DecreaseTrigger.ToArray();
        Assert.All(records, r => Assert.Equal(expected, r.type));
    }

    [Fact]
    public void Retyping_leaves_other_records_alone()
    {
        var records = TriggerRecord.CreateFromConfig([4, 1, 3, 24, 2]);

        BuffSystem.SetBuffTriggerState(ref records, true);

        Assert.Equal([TriggerType.Kill, TriggerType.Attack], records.ToArray().Select(r => r.type));
    }

    [Fact]
    public void Bonuses_for_later_buffs_and_from_the_weapon_extend_a_new_buff_and_a_maximum_wraps()
    {
        _battle.Template(BuffBattle.Data(1, max: 250));
        _battle.Test.Context.ExtraBuffDatas[1] = new Combat.Core.ExtraBuffData { AddDur = 3, AddMaxStack = 1 };
        var unit = _battle.Unit();
        var extra = new ExtraBuffState();
        extra.ExtraData.Add(new ExtendAddBuffState { BuffId = 1, AddDur = 2, AddMaxStack = 5 });
        _battle.Em.AddComponent(unit, extra);
        _battle.Add(1, unit);

        _battle.Tick();

        var data = _battle.Only(unit);
        Assert.Equal(105f, data.Duration);
        Assert.Equal((byte)0, data.StackCountMax);
    }
}
