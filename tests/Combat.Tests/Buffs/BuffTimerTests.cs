/*
 * Checks how buffs lose time and stacks. The first class calls BuffSystem.RunTimer and
 * TickCooldowns directly on plain BuffData values, so each step can be looked at without requests
 * or other families running. The data is passed by reference and carries the state from one call
 * to the next, which makes the number of Run calls part of each case. The second class uses a full
 * battle, because buffs spawned by a falling stack need requests and templates.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class BuffTimerTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so no world or target is shared between
    /// cases, and Dispose releases the world after each one.
    /// </summary>
    private readonly World _world = new("timers");
    private readonly Entity _target;

    public BuffTimerTests() => _target = _world.Manager.CreateEntity();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Advances one buff by dt, 0.1 seconds unless told otherwise. It returns true once the buff
    /// has ended, which goes with a stack count of 0.
    /// </summary>
    private bool Run(ref BuffData data, float dt = 0.1f) => BuffSystem.RunTimer(_world.Manager, ref data, _target, dt);

    [Fact]
    public void A_buff_without_duration_is_skipped_once_and_then_loses_a_stack()
    {
        var data = BuffBattle.Data(1, init: 2, duration: 0f);

        // With duration 0 the first run only leaves Cd at -1 and spares the stacks. The second
        // takes one, 2 to 1, and sets State to 2.
        Assert.False(Run(ref data));
        Assert.Equal((byte)2, data.StackCount);
        Assert.Equal(-1f, data.Cd);
        Assert.False(Run(ref data));

        Assert.Equal((byte)1, data.StackCount);
        Assert.Equal((byte)2, data.State);
    }

    [Fact]
    public void After_the_time_runs_out_a_stack_falls_in_every_update_until_the_buff_ends()
    {
        var data = BuffBattle.Data(1, init: 3, duration: 1f);
        // 0.05 seconds minus a step of 0.1 is already below zero. The time is not refilled, so
        // every run takes another stack: 3, 2, 1, 0.
        data.RemainingTime = 0.05f;

        Assert.False(Run(ref data));
        Assert.Equal((byte)2, data.StackCount);
        Assert.False(Run(ref data));
        Assert.Equal((byte)1, data.StackCount);
        Assert.True(data.RemainingTime < 0f);

        Assert.True(Run(ref data));
        Assert.Equal((byte)0, data.StackCount);
    }

    [Theory]
    [InlineData(2, 5, 10, 2)] // rests at its minimum, no longer timed
    [InlineData(0, 3, 10, 0)] // more than it has ends it at once
    [InlineData(0, 3, 2, 1)]
    public void A_fall_takes_the_decrease_count_off_bounded_by_the_minimum(byte min, byte stacks, int decrease, byte expected)
    {
        // 0.15 seconds outlast the first run and end in the second, so the two runs below cause a
        // single fall. Its result is the larger of stacks minus decrease and the minimum: 5 - 10
        // gives 2, 3 - 10 gives 0, 3 - 2 gives 1.
        var data = BuffBattle.Data(1, init: stacks, duration: 0.15f);
        data.MinStackCount = min;
        data.DecreaseCount = decrease;

        Run(ref data);
        Run(ref data);

        Assert.Equal(expected, data.StackCount);
        if (min == 0)
            return;
        float remaining = data.RemainingTime;
        Run(ref data);
        // At its minimum the buff no longer counts down, so another run changes neither the stacks
        // nor the time.
        Assert.Equal((expected, remaining), (data.StackCount, data.RemainingTime));
    }

    [Fact]
    public void A_hidden_target_keeps_its_stacks_while_the_clocks_run()
    {
        var hider = _world.Manager.CreateEntity();
        _world.Manager.AddComponent(hider, new BuffHide { IsHide = true });
        // The tag points at the buff that hides the target, and the IsHide flag on that buff
        // decides. Clearing the flag is enough to end the protection, even though the tag stays.
        _world.Manager.AddComponent(_target, new BuffHideTag { BuffEntity = hider });
        var data = BuffBattle.Data(1, init: 2, duration: 0.05f);

        Run(ref data);
        Run(ref data);
        Assert.Equal((byte)2, data.StackCount);
        Assert.True(data.RemainingTime < 0f);
        _world.Manager.SetComponent(hider, new BuffHide { IsHide = false });
        Run(ref data);

        // The time ran out while hidden, so the overdue stack falls in the first run after the
        // hiding ends.
        Assert.Equal((byte)1, data.StackCount);
    }

    [Fact]
    public void A_decrease_condition_takes_a_stack_early_and_is_armed_again()
    {
        var counter = new ActionCounter();
        _world.Manager.AddComponent(_target, counter);
        var data = BuffBattle.Data(1, init: 3);
        data.DecreaseTrigger = TriggerRecord.CreateFromConfig([4, 1, 3]);
        for (int i = 0; i < 3; i++)
            counter.Count(EnumDefine.TriggerType.Kill, 1);
        _world.Manager.SetComponent(_target, counter);

        Run(ref data);
        Run(ref data);

        // The buff's own time is far from over. The three kills pay for one stack across both
        // runs, not one per run.
        Assert.Equal((byte)2, data.StackCount);
        Assert.Equal(3, data.DecreaseTrigger[0].value);
    }

    [Fact]
    public void A_missing_target_or_no_stacks_end_the_buff_whatever_its_minimum()
    {
        var data = BuffBattle.Data(1);
        data.MinStackCount = 1;
        data.StackCount = 0;
        // A buff without stacks ends even though its minimum is 1: the minimum limits a fall but
        // does not bring a buff back.
        Assert.True(Run(ref data));

        var gone = BuffBattle.Data(1, init: 4);
        _world.Manager.DestroyEntity(_target);
        Assert.True(Run(ref gone));
        Assert.Equal((byte)0, gone.StackCount);
    }

    [Fact]
    public void The_cooldown_tick_makes_buffs_steady_and_restarts_an_expired_period()
    {
        Span<BuffData> datas = [BuffBattle.Data(1, init: 2), BuffBattle.Data(2, init: 0)];
        datas[0].Cd = -0.1f;
        datas[0].CdMax = 1f;
        datas[1].Cd = -0.1f;
        datas[1].CdMax = 1f;

        BuffSystem.TickCooldowns(datas);

        Assert.Equal((byte)1, datas[0].State);
        Assert.Equal((byte)2, datas[0].LastStackCount);
        // The new period is added to the overshoot instead of replacing it: -0.1 + 1 = 0.9, so
        // late ticks do not stretch the rhythm. The second buff has no stacks and its Cd is left
        // alone.
        Assert.Equal(0.9f, datas[0].Cd, 5);
        Assert.Equal(-0.1f, datas[1].Cd);
    }
}

[Collection(ProcessWideState.Name)]
public sealed class BuffDecreaseSpawnTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_fall_of_stacks_spawns_its_buffs_on_the_player_when_appointed_else_on_the_target(int appoint, bool onPlayer)
    {
        using var battle = new BuffBattle();
        var player = battle.Unit();
        battle.Test.Context.playerEntity = player;
        var falling = BuffBattle.Data(1, init: 3, duration: 0.01f);
        falling.DecreaseSpawnId.Add(2);
        falling.DecreaseBuffAppointPlayer = appoint;
        var template = battle.Template(falling);
        battle.Em.AddComponent<HaveDecreaseSpawnTag>(template);
        battle.Template(BuffBattle.Data(2));
        var monster = battle.Unit();
        battle.Add(1, monster);

        // The 0.01 second duration runs out almost at once. The extra ticks leave time for the
        // spawned buff to be requested and then made.
        battle.Ticks(3);

        var spawnedOn = onPlayer ? player : monster;
        Assert.Contains(battle.Buffs(spawnedOn), b => battle.Em.GetComponent<BuffData>(b).Id == 2);
        // The monster that carried the falling buff is the instigator in both cases, even when the
        // new buff sits on the player.
        Assert.Equal(monster, battle.Em.GetComponent<Instigator>(
            battle.Buffs(spawnedOn).First(b => battle.Em.GetComponent<BuffData>(b).Id == 2)).Value);
    }
}
