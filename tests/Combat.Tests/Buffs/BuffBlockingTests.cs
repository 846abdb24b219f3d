/*
 * Checks how buffs act on other buffs by id: blocking, granting bonuses and resetting values. The
 * tests register templates in a BuffBattle, queue add or remove requests against units, and let
 * Tick carry them out, so nothing changes between a request and the next Tick. Results are read
 * from the unit's components, from its buff entities, or from its attack value, which starts at
 * 100. One test skips the battle's requests and feeds BuffSystem.Grant directly to reach the
 * capacity of the bonus list.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

/// <summary>
/// xUnit runs the classes of one collection one after another, never in parallel, so tests that
/// touch process-wide state cannot disturb each other. A new class that uses the same state has to
/// join it.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BuffBlockingTests
{
    /// <summary>
    /// Registers a template that starts with init stacks and carries a BuffRemove naming the
    /// blocked ids. The start count matters: a blocker made with 2 stacks is expected to block
    /// nothing.
    /// </summary>
    private static void Blocker(BuffBattle battle, int id, byte init, params int[] blocked)
    {
        var template = battle.Template(BuffBattle.Data(id, init: init));
        battle.Em.AddComponent(template, new BuffRemove { BuffIds = FixedList64Bytes<int>.From(blocked) });
    }

    /// <summary>
    /// Gives the blocked ids in buffer order, and an empty array when the unit has no such buffer,
    /// so Assert.Empty passes both for a missing buffer and for an emptied one.
    /// </summary>
    private static int[] Blocks(BuffBattle battle, Entity unit) =>
        battle.Em.TryGetBuffer(unit, out DynamicBuffer<BlockingBuff> blocks) ? blocks.ToArray().Select(b => b.BuffId).ToArray() : [];

    [Fact]
    public void An_id_two_blockers_name_stays_blocked_until_the_last_of_them_ends()
    {
        using var battle = new BuffBattle();
        Blocker(battle, 10, 1, 7, 8);
        Blocker(battle, 11, 1, 7);
        var unit = battle.Unit();
        battle.Add(10, unit);
        battle.Add(11, unit);
        battle.Tick();
        // Both blockers name 7, yet it is listed once. The comparison is also strict about order.
        Assert.Equal([7, 8], Blocks(battle, unit));

        battle.Remove(10, unit);
        battle.Tick();
        // Ending 10 frees only 8, because 11 still names 7.
        Assert.Equal([7], Blocks(battle, unit));
        battle.Remove(11, unit);
        battle.Tick();

        Assert.Empty(Blocks(battle, unit));
    }

    [Fact]
    public void A_blocker_made_with_two_stacks_never_blocks()
    {
        using var battle = new BuffBattle();
        Blocker(battle, 10, 2, 7);
        var unit = battle.Unit();
        battle.Add(10, unit);

        battle.Tick();

        Assert.Empty(Blocks(battle, unit));
    }

    [Fact]
    public void Bonuses_of_one_id_merge_into_one_entry_and_extend_a_buff_added_later_but_not_a_living_one()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(5, duration: 10f));
        var granter = battle.Template(BuffBattle.Data(20));
        var states = new FixedList64Bytes<AddBuffState>();
        states.Add(new AddBuffState { BuffId = 5, Type = AddBuffStateType.AddDur, Value = 2 });
        states.Add(new AddBuffState { BuffId = 5, Type = AddBuffStateType.AddMaxStack, Value = 1 });
        battle.Em.AddComponent(granter, new BuffAddBuffState { AddStateData = states });
        var living = battle.Unit();
        // The two units differ in timing only: living gets 5 in the same tick as the granter 20,
        // while later has held 20 for a tick when its 5 arrives.
        var later = battle.Unit();
        battle.Add(5, living);
        battle.Add(20, living);
        battle.Add(20, later);
        battle.Tick();
        battle.Add(5, later);
        battle.Tick();

        // The AddDur and AddMaxStack states name the same id, so they share one entry instead of
        // taking two places in the fixed list.
        var entry = Assert.Single(battle.Em.GetComponent<ExtraBuffState>(later).ExtraData.ToArray());
        Assert.Equal(new ExtendAddBuffState { BuffId = 5, AddDur = 2, AddMaxStack = 1 }, entry);
        var five = battle.Buffs(later).Select(b => battle.Em.GetComponent<BuffData>(b)).Single(d => d.Id == 5);
        // 10 seconds of duration plus the granted 2 give 12. The buff on living stays at 10, since
        // a bonus is read when a buff is made.
        Assert.Equal(12f, five.Duration);
        Assert.Equal((byte)6, five.StackCountMax);
        var old = battle.Buffs(living).Select(b => battle.Em.GetComponent<BuffData>(b)).Single(d => d.Id == 5);
        Assert.Equal(10f, old.Duration);
    }

    [Fact]
    public void A_full_bonus_list_drops_a_new_id_and_keeps_adding_into_known_ones()
    {
        using var battle = new BuffBattle();
        var extra = new ExtraBuffState();
        // Ids 1 to 31 fill the list, with id 31 at index 30. Id 32 then finds no room and is
        // dropped without an exception, while the second grant for 31 adds to its entry: 1 + 1 =
        // 2.
        for (int id = 1; id <= 31; id++)
            BuffSystem.Grant(ref extra, new AddBuffState { BuffId = id, Type = AddBuffStateType.AddDur, Value = 1 });

        BuffSystem.Grant(ref extra, new AddBuffState { BuffId = 32, Type = AddBuffStateType.AddDur, Value = 1 });
        BuffSystem.Grant(ref extra, new AddBuffState { BuffId = 31, Type = AddBuffStateType.AddDur, Value = 1 });

        Assert.Equal(31, extra.ExtraData.Length);
        Assert.Equal(2, extra.ExtraData[30].AddDur);
    }

    [Fact]
    public void A_reset_of_the_count_is_applied_by_the_effects_in_the_next_update()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(5), BuffBattle.Atk(10f));
        var resetter = battle.Template(BuffBattle.Data(20));
        var states = new FixedList64Bytes<AddBuffState>();
        states.Add(new AddBuffState { BuffId = 5, Type = AddBuffStateType.AddCurStack, Value = 3 });
        battle.Em.AddComponent(resetter, new BuffResetBuffState { ResetStateData = states, CheckSource = true });
        var unit = battle.Unit();
        battle.Add(5, unit);
        battle.Tick();
        battle.Add(20, unit);
        battle.Tick();
        // The resetter has already acted in this tick, but the attack still shows one stack, 100 +
        // 10. The next tick applies the new count: 100 + 3 * 10 = 130.
        Assert.Equal(110f, battle.AtkOf(unit));

        battle.Tick();

        Assert.Equal(130f, battle.AtkOf(unit));
    }

    [Fact]
    public void A_reset_waits_for_a_matching_buff_and_an_auto_removed_one_then_ends_through_the_timers()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(5));
        var resetter = battle.Template(BuffBattle.Data(20), BuffBattle.Atk(10f));
        var states = new FixedList64Bytes<AddBuffState>();
        states.Add(new AddBuffState { BuffId = 5, Type = AddBuffStateType.AddMaxStack, Value = 9 });
        battle.Em.AddComponent(resetter, new BuffResetBuffState { ResetStateData = states, AutoRemove = true });
        battle.Test.Context.ExtraBuffDatas[5] = new ExtraBuffData { AddMaxStack = 30 };
        var unit = battle.Unit();
        battle.Add(20, unit);
        // No buff 5 exists yet, so the resetter stays alive through both ticks despite AutoRemove,
        // and its own 10 attack proves it.
        battle.Ticks(2);
        Assert.Equal(110f, battle.AtkOf(unit));

        battle.Add(5, unit);
        battle.Ticks(2);

        var only = battle.Only(unit);
        Assert.Equal(5, only.Id);
        // The reset sets the maximum to 9 and the context's bonus for id 5 comes on top: 9 + 30 =
        // 39. The resetter is gone by now, so its 10 attack has been taken back.
        Assert.Equal((byte)39, only.StackCountMax);
        Assert.Equal(100f, battle.AtkOf(unit));
    }
}
