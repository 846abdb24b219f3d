/*
 * Pins down what happens within one buff update and what waits for the next: when a new buff takes
 * effect, which numbered families run, and when ended buffs are destroyed. The tests queue
 * requests or change entities by hand, advance by whole ticks, and compare attack values and
 * entity existence. The second class runs full world updates with timed, stacking buffs and
 * requires that they allocate nothing.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class BuffFrameTests
{
    [Fact]
    public void A_buff_acts_in_the_tick_it_is_added_and_is_steady_from_the_next()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = battle.Unit();
        battle.Add(1, unit);

        battle.Tick();
        Assert.Equal(110f, battle.AtkOf(unit));
        // Families 1 and 3 run only in the tick that takes the request in; the second tick repeats
        // the other five. A change in the order or membership of families has to be mirrored in
        // both lists.
        Assert.Equal([1, 3, 4, 6, 7, 22, 45], battle.System.FamiliesRunLastUpdate.ToArray());
        battle.Tick();

        // Still 110 and not 120: once State is 1 and LastStackCount equals the stack count, the
        // effect is not applied again.
        Assert.Equal(110f, battle.AtkOf(unit));
        var data = battle.Only(unit);
        Assert.Equal((byte)1, data.State);
        Assert.Equal((byte)1, data.LastStackCount);
        Assert.Equal([4, 6, 7, 22, 45], battle.System.FamiliesRunLastUpdate.ToArray());
    }

    [Fact]
    public void A_tick_without_buffs_or_requests_runs_no_family()
    {
        using var battle = new BuffBattle();
        battle.Unit();

        battle.Tick();

        Assert.Empty(battle.System.FamiliesRunLastUpdate.ToArray());
    }

    [Fact]
    public void A_buff_whose_target_is_gone_is_destroyed_at_the_next_settlement()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1));
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Tick();
        var buff = Assert.Single(battle.Buffs(unit));

        // Destroying the unit leaves its buff entity behind. The handle was taken beforehand
        // because the buff can no longer be looked up through the unit.
        battle.Em.DestroyEntity(unit);
        battle.Tick();

        Assert.False(battle.Em.Exists(buff));
    }

    [Fact]
    public void An_ending_recorded_by_the_timers_lands_at_settlement_so_later_families_still_take_its_stacks_back()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Tick();
        var buff = Assert.Single(battle.Buffs(unit));

        battle.Remove(1, unit);
        battle.Tick();

        // One tick does it all: the ending is recorded, the 10 attack is taken back, and only then
        // is the buff entity destroyed. Destroying it earlier would leave the bonus on the unit
        // for good.
        Assert.Equal(100f, battle.AtkOf(unit));
        Assert.Empty(battle.Buffs(unit));
        Assert.False(battle.Em.Exists(buff));
    }

    [Fact]
    public void A_remove_request_of_the_update_that_adds_the_buff_does_not_find_it()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Remove(1, unit);

        // The second tick shows that the unmatched remove request is not kept for later; otherwise
        // it would end the buff now and the attack would be back at 100.
        battle.Ticks(2);

        Assert.Equal(110f, battle.AtkOf(unit));
        Assert.Single(battle.Buffs(unit));
    }

    [Fact]
    public void The_dying_reward_reaches_the_instigator_once_through_a_disabled_buff()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1));
        var instigator = battle.Unit();
        battle.Em.AddComponent(instigator, default(StatAdv));
        var owner = battle.Unit();
        // The buff is instantiated straight from the prefab store, so its owner and instigator can
        // be set to different units, and it is disabled before any tick has seen it.
        var buff = battle.Em.Instantiate(battle.Test.Context.PrefabStore[1]);
        battle.Em.SetComponent(buff, new SourceEntity(owner));
        battle.Em.SetComponent(buff, new Instigator { Value = instigator });
        battle.Em.AddComponent(buff, new BuffAddStatWhenDead { Stat = StatIndex.Atk, Value = 7f });
        battle.Em.AddComponent<DyingTag>(owner);
        battle.Em.AddComponent<Disabled>(buff);

        battle.Ticks(2);

        // 100 + 7. Two ticks ran, so a reward paid in each of them would read 114.
        Assert.Equal(107f, battle.AtkOf(instigator));
    }
}

[Collection(ProcessWideState.Name)]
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
            // The counter records no kills, so the decrease condition of three kills is checked in
            // the frames without ever being met, and the stacks stay steady.
            battle.Em.AddComponent(unit, new ActionCounter());
            battle.Add(1, unit);
        }
        battle.Test.Driver.Run(30, 1f / 60);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => battle.Test.World.Update(1f / 60)));
    }
}
