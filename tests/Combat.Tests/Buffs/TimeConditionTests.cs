/*
 * Checks how trigger conditions on time, counted amounts and the moving state are judged against
 * an ActionCounter. A test parses a config array into records, arms them with MakeSnapshot, feeds
 * the counter through Count and asks Holds for the verdict. Arming stores the current count, so
 * later checks measure progress since then and not the running total. The counter is a field
 * shared by the steps of one test; xUnit builds a new instance per test, so counts do not carry
 * over.
 */
using Combat.Buffs.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

public sealed class TimeConditionTests : IDisposable
{
    private readonly World _world = new("time conditions");
    /// <summary>
    /// Left non-readonly because Count changes it in place, and it needs no construction before the
    /// first count.
    /// </summary>
    private ActionCounter _counter;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Passes no entity, so the conditions tested here must be answered from the counter and the
    /// records alone.
    /// </summary>
    private bool Holds(ref FixedList32Bytes<TriggerRecord> list) => _counter.CanTrigger(_world.Manager, Entity.Null, ref list);

    [Fact]
    public void Move_time_counts_from_the_arming_or_from_its_clearing_when_the_hero_stood_since()
    {
        var twoSeconds = TriggerRecord.CreateFromConfig([15, 2]);
        _counter.Count(TriggerType.MoveTime, 5f);
        _counter.MakeSnapshot(ref twoSeconds);

        _counter.Count(TriggerType.MoveTime, 1.5f);
        Assert.False(Holds(ref twoSeconds));

        // Standing clears the move time counted so far. Without that, 1.5 + 1 seconds would
        // already pass the 2 asked for; with it, the next check sees 1 second and the last one 2.
        _counter.Count(TriggerType.StandTime, 0.5f);
        _counter.Count(TriggerType.MoveTime, 1f);
        Assert.False(Holds(ref twoSeconds));
        _counter.Count(TriggerType.MoveTime, 1f);
        Assert.True(Holds(ref twoSeconds));
    }

    [Fact]
    public void Move_time_in_milliseconds_arms_at_the_whole_milliseconds()
    {
        var halfSecond = TriggerRecord.CreateFromConfig([21, 500]);
        _counter.Count(TriggerType.MoveTime, 1.2f);
        _counter.MakeSnapshot(ref halfSecond);
        // The snapshot is kept in milliseconds: 1.2 seconds become 1200, and 500 more are needed
        // from there.
        Assert.Equal(1200, halfSecond[0].value);

        _counter.Count(TriggerType.MoveTime, 0.25f);
        Assert.False(Holds(ref halfSecond));
        _counter.Count(TriggerType.MoveTime, 0.25f);
        Assert.True(Holds(ref halfSecond));
    }

    [Theory]
    [InlineData(new[] { 16, 3 }, TriggerType.StandTime, 1f)]
    [InlineData(new[] { 19, 3000 }, TriggerType.StandTimeMS, 1f)]
    [InlineData(new[] { 19, 3000 }, TriggerType.StandTime, 1f)]
    [InlineData(new[] { 17, 3 }, TriggerType.CombatTime, 1f)]
    [InlineData(new[] { 20, 3000 }, TriggerType.CombatTime, 1f)]
    [InlineData(new[] { 21, 3000 }, TriggerType.MoveTime, 1f)]
    public void Time_conditions_hold_once_the_seconds_since_arming_reach_the_amount(int[] config, byte counted, float step)
    {
        var list = TriggerRecord.CreateFromConfig(config);
        // Ten seconds before arming exceed the amount in each row, so a condition that ignored the
        // snapshot would hold too early.
        _counter.Count(counted, 10f);
        _counter.MakeSnapshot(ref list);

        _counter.Count(counted, step);
        _counter.Count(counted, step);
        Assert.False(Holds(ref list));
        _counter.Count(counted, step);
        Assert.True(Holds(ref list));
    }

    [Fact]
    public void Thirty_seconds_of_combat_in_milliseconds_wait_the_full_half_minute()
    {
        var halfMinute = TriggerRecord.CreateFromConfig([20, 30000]);
        _counter.MakeSnapshot(ref halfMinute);

        _counter.Count(TriggerType.CombatTime, 29.5f);
        Assert.False(Holds(ref halfMinute));
        _counter.Count(TriggerType.CombatTime, 0.5f);
        Assert.True(Holds(ref halfMinute));
    }

    [Fact]
    public void Amounts_past_16_bits_hold_by_their_low_16_bits()
    {
        var kills = TriggerRecord.CreateFromConfig([4, 1, 40000]);
        var damage = TriggerRecord.CreateFromConfig([12, 1, 70000]);
        _counter.MakeSnapshot(ref kills);
        _counter.MakeSnapshot(ref damage);

        // 40000 reads -25536: the condition holds before any kill.
        Assert.True(Holds(ref kills));
        // 70000 - 65536 = 4464, so 4463 damage falls one short and the next point reaches it.
        _counter.Count(TriggerType.DamageTakenVal, 4463f);
        Assert.False(Holds(ref damage));
        _counter.Count(TriggerType.DamageTakenVal, 1f);
        Assert.True(Holds(ref damage));
    }

    [Fact]
    public void The_moving_state_change_holds_whenever_the_state_differs_from_the_armed_one()
    {
        var change = TriggerRecord.CreateFromConfig([22]);
        _counter.Count(TriggerType.MoveStandChg, 1);
        Assert.False(Holds(ref change)); // never armed: moving is the armed state
        _counter.Count(TriggerType.MoveStandChg, 0);
        Assert.True(Holds(ref change));

        // Arming again stores state 0, so the same state that just satisfied the condition no
        // longer does, and going back to 1 does.
        _counter.MakeSnapshot(ref change);
        Assert.False(Holds(ref change));
        _counter.Count(TriggerType.MoveStandChg, 1);
        Assert.True(Holds(ref change));
    }
}
