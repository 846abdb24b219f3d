using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(AttrLimitScope.Collection)]
public sealed class BuffFrameTests : IDisposable
{
    private readonly BuffBattle _battle = new();

    public void Dispose() => _battle.Dispose();

    [Fact]
    public void A_buff_acts_in_the_tick_it_is_added_and_is_steady_from_the_next()
    {
        _battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = _battle.Unit();
        _battle.Add(1, unit);

        _battle.Tick();
        Assert.Equal(110f, _battle.AtkOf(unit));
        Assert.Equal([1, 3, 4, 6, 7, 45], _battle.System.FamiliesRunLastUpdate.ToArray());
        _battle.Tick();

        Assert.Equal(110f, _battle.AtkOf(unit));
        var data = _battle.Only(unit);
        Assert.Equal((byte)1, data.State);
        Assert.Equal((byte)1, data.LastStackCount);
        Assert.Equal([4, 6, 7, 45], _battle.System.FamiliesRunLastUpdate.ToArray());
    }

    [Fact]
    public void A_tick_without_buffs_or_requests_runs_no_family()
    {
        _battle.Unit();

        _battle.Tick();

        Assert.Empty(_battle.System.FamiliesRunLastUpdate.ToArray());
    }

    [Fact]
    public void A_buff_whose_target_is_gone_is_destroyed_at_the_next_settlement()
    {
        _battle.Template(BuffBattle.Data(1));
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Tick();
        var buff = Assert.Single(_battle.Buffs(unit));

        _battle.Em.DestroyEntity(unit);
        _battle.Tick();

        Assert.False(_battle.Em.Exists(buff));
    }

    [Fact]
    public void An_ending_recorded_by_the_timers_lands_at_settlement_so_later_families_still_take_its_stacks_back()
    {
        _battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Tick();
        var buff = Assert.Single(_battle.Buffs(unit));

        _battle.Remove(1, unit);
        _battle.Tick();

        Assert.Equal(100f, _battle.AtkOf(unit));
        Assert.Empty(_battle.Buffs(unit));
        Assert.False(_battle.Em.Exists(buff));
    }

    [Fact]
    public void A_remove_request_of_the_update_that_adds_the_buff_does_not_find_it()
    {
        _battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = _battle.Unit();
        _battle.Add(1, unit);
        _battle.Remove(1, unit);

        _battle.Ticks(2);

        Assert.Equal(110f, _battle.AtkOf(unit));
        Assert.Single(_battle.Buffs(unit));
    }

    [Fact]
    public void The_dying_reward_reaches_the_instigator_once_through_a_disabled_buff()
    {
        _battle.Template(BuffBattle.Data(1));
        var instigator = _battle.Unit();
        _battle.Em.AddComponent(instigator, default(StatAdv));
        var owner = _battle.Unit();
        var buff = _battle.Em.Instantiate(_battle.Test.Context.PrefabStore[1]);
        _battle.Em.SetComponent(buff, new SourceEntity(owner));
        _battle.Em.SetComponent(buff, new Instigator { Value = instigator });
        _battle.Em.AddComponent(buff, new BuffAddStatWhenDead { Stat = StatIndex.Atk, Value = 7f });
        _battle.Em.AddComponent<DyingTag>(owner);
        _battle.Em.AddComponent<Disabled>(buff);

        _battle.Ticks(2);

        Assert.Equal(107f, _battle.AtkOf(instigator));
    }
}

[Collection(AttrLimitScope.Collection)]
public sealed class BuffSteadyFrameTests
{
    [Fact]
    public void Steady_frames_of_units_with_timed_stacking_buffs_allocate_nothing()
    {
        using var battle = new BuffBattle();
        var data = BuffBattle.Data(1, stackMode: 2, max: 5, duration: 1000f, init: 3);
        data.DecreaseTrigger = TriggerRecord.CreateFromConfig([4, 1, 3]);
        battle.Template(data, BuffBattle.Atk(2f), BuffBattle.Speed(0.5f));
        for (int i = 0; i < 20; i++)
        {
            var unit = battle.Unit();
            battle.Em.AddComponent(unit, new ActionCounter());
            battle.Add(1, unit);
        }
        battle.Test.Driver.Run(30, 1f / 60);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => battle.Test.World.Update(1f / 60)));
    }
}
