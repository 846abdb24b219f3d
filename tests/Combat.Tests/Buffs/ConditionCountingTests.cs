/*
 * Checks when trigger conditions hold against the totals an ActionCounter gathers. A test turns
 * config numbers into records with TriggerRecord.CreateFromConfig, feeds events through Count, may
 * arm the list with MakeSnapshot, and asks CanTrigger through Holds. Arming writes the current
 * total into the record, so counted kinds then ask for the increase since that moment, while
 * health, boss life time and buff stacks are judged by their present value. Health and stacks are
 * read from components of _unit, not from the counter.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

public sealed class ConditionCountingTests : IDisposable
{
    private readonly World _world = new("conditions");
    private readonly Entity _unit;
    /// <summary>
    /// A struct used from its default value, with totals at zero. It must not be readonly: calls
    /// would then work on a copy and the counts would be lost.
    /// </summary>
    private ActionCounter _counter;

    public ConditionCountingTests() => _unit = _world.Manager.CreateEntity();

    public void Dispose() => _world.Dispose();

    private bool Holds(ref FixedList32Bytes<TriggerRecord> list) => _counter.CanTrigger(_world.Manager, _unit, ref list);

    private void CountTimes(byte type, int times)
    {
        for (int i = 0; i < times; i++)
            _counter.Count(type, 1);
    }

    /// <summary>
    /// Armed at 5 kills, the condition needs 3 more: 7 - 5 = 2 falls short and 8 - 5 = 3 holds.
    /// Arming again at 8 moves the base, so it stops holding until 11.
    /// </summary>
    [Fact]
    public void A_kill_condition_asks_for_the_increase_since_it_was_armed()
    {
        var threeKills = TriggerRecord.CreateFromConfig([4, 1, 3]);
        CountTimes(TriggerType.Kill, 5);
        _counter.MakeSnapshot(ref threeKills);

        CountTimes(TriggerType.Kill, 2);
        Assert.False(Holds(ref threeKills));
        CountTimes(TriggerType.Kill, 1);
        Assert.True(Holds(ref threeKills));

        _counter.MakeSnapshot(ref threeKills);
        Assert.False(Holds(ref threeKills));
        CountTimes(TriggerType.Kill, 3);
        Assert.True(Holds(ref threeKills));
    }

    /// <summary>
    /// Without a snapshot the record's base is zero, so the whole total counts: 4 hits fail a
    /// demand for 5, the fifth meets it.
    /// </summary>
    [Fact]
    public void A_condition_never_armed_counts_from_the_units_creation()
    {
        var fiveHits = TriggerRecord.CreateFromConfig([3, 1, 5]);
        CountTimes(TriggerType.HitByBullet, 4);
        Assert.False(Holds(ref fiveHits));

        CountTimes(TriggerType.HitByBullet, 1);
        Assert.True(Holds(ref fiveHits));
    }

    [Fact]
    public void HitAll_is_the_sum_of_bullet_and_collider_hits_and_cannot_be_counted_itself()
    {
        var threeHits = TriggerRecord.CreateFromConfig([3, 3, 3]);
        CountTimes(TriggerType.HitByBullet, 2);
        Assert.False(Holds(ref threeHits));
        CountTimes(TriggerType.HitByCollider, 1);
        Assert.True(Holds(ref threeHits));

        var oneMore = TriggerRecord.CreateFromConfig([3, 3, 1]);
        // Arming must store the sum, here 2 + 1 = 3. A base taken from one of the two counters
        // would let the condition hold at once.
        _counter.MakeSnapshot(ref oneMore);
        Assert.False(Holds(ref oneMore));
        CountTimes(TriggerType.HitByCollider, 1);
        Assert.True(Holds(ref oneMore));

        var error = Assert.Throws<InvalidOperationException>(() => _counter.Count(TriggerType.HitAll, 1));
        // The text is compared word for word, so rewording the exception breaks this test.
        Assert.Equal("不能Count HitAll", error.Message);
    }

    [Fact]
    public void Either_record_of_a_list_makes_it_hold()
    {
        // Two records laid end to end: 3, 2, 5 and then 8, 1. How many numbers a record takes
        // depends on its kind, so the parser must find the second start by itself. No collider hit
        // has happened, yet one revive is enough.
        var collidersOrRevive = TriggerRecord.CreateFromConfig([3, 2, 5, 8, 1]);
        Assert.False(Holds(ref collidersOrRevive));

        _counter.Count(TriggerType.Revive, 1);

        Assert.True(Holds(ref collidersOrRevive));
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 99 })] // an unknown kind never holds
    [InlineData(new[] { 26, 3, 50 })] // attribute changes are the listener's to test
    public void Empty_lists_and_records_the_counters_cannot_answer_never_hold(int[] config)
    {
        var list = TriggerRecord.CreateFromConfig(config);
        // Large totals make sure that a false answer does not merely come from empty counters.
        // Arming the list must also cope with no records and with kinds it has no total for.
        _counter.Count(TriggerType.Kill, 10);
        _counter.Count(TriggerType.CombatTime, 100f);
        _counter.MakeSnapshot(ref list);

        Assert.False(Holds(ref list));
    }

    [Fact]
    public void Distance_counts_integers_as_floats_and_arms_truncated()
    {
        var three = TriggerRecord.CreateFromConfig([7, 3]);
        var four = TriggerRecord.CreateFromConfig([7, 4]);
        _counter.Count(TriggerType.MoveDistance, 3);
        Assert.True(Holds(ref three));
        Assert.False(Holds(ref four));

        // The total is now 3.5 and the record keeps 3. The demand for 1 more fails at 3.5 - 3 =
        // 0.5 and holds at 4 - 3 = 1, half a unit earlier than an exact base would allow.
        _counter.Count(TriggerType.MoveDistance, 0.5f);
        var oneMore = TriggerRecord.CreateFromConfig([7, 1]);
        _counter.MakeSnapshot(ref oneMore);
        Assert.Equal(3, oneMore[0].value);
        Assert.False(Holds(ref oneMore));

        _counter.Count(TriggerType.MoveDistance, 0.5f);

        Assert.True(Holds(ref oneMore)); // the armed 3.5 was kept as 3
    }

    /// <summary>
    /// The value adds up with its sign, 30.5 - 10 = 20.5, which meets 20. The share replaces what
    /// was there: two reports of 250 leave 250, so 251 fails, though a sum of 500 would pass it.
    /// </summary>
    [Fact]
    public void Damage_taken_accumulates_heals_included_and_its_share_is_a_set_value()
    {
        _counter.Count(TriggerType.DamageTakenVal, 30.5f);
        _counter.Count(TriggerType.DamageTakenVal, -10f);
        _counter.Count(TriggerType.DamageTakenWfb, 250);
        _counter.Count(TriggerType.DamageTakenWfb, 250);
        var twenty = TriggerRecord.CreateFromConfig([12, 1, 20]);
        var share = TriggerRecord.CreateFromConfig([12, 2, 250]);
        var moreShare = TriggerRecord.CreateFromConfig([12, 2, 251]);

        Assert.Equal(20.5f, _counter.GetDamageTakenVal());
        Assert.True(Holds(ref twenty));
        Assert.True(Holds(ref share));
        Assert.False(Holds(ref moreShare));
        _counter.MakeSnapshot(ref twenty);
        Assert.Equal(20, twenty[0].value);
    }

    /// <summary>
    /// The comparison is strict: 29 of 100 is below 30 percent, exactly 30 is not.
    /// </summary>
    [Theory]
    [InlineData(29f, 100f, true)]
    [InlineData(30f, 100f, false)]
    [InlineData(0f, 100f, true)]
    [InlineData(10f, 0f, false)] // an unset maximum makes the ratio infinite
    public void HpBelow_compares_the_health_share_with_the_percent(float hp, float maxHp, bool expected)
    {
        _world.Manager.AddComponent(_unit, new HealthData { maxHp = maxHp, hp = hp });
        var below30 = TriggerRecord.CreateFromConfig([2, 2, 30]);

        Assert.Equal(expected, Holds(ref below30));
    }

    /// <summary>
    /// Strict as well, so exactly 30 percent fails. With 0 health of 0 the ratio is NaN, and a
    /// comparison with NaN is false.
    /// </summary>
    [Theory]
    [InlineData(31f, 100f, true)]
    [InlineData(30f, 100f, false)]
    [InlineData(10f, 0f, true)] // an unset maximum makes the ratio infinite
    [InlineData(0f, 0f, false)]
    public void HpAbove_compares_the_health_share_with_the_percent(float hp, float maxHp, bool expected)
    {
        _world.Manager.AddComponent(_unit, new HealthData { maxHp = maxHp, hp = hp });
        var above30 = TriggerRecord.CreateFromConfig([2, 1, 30]);
        _counter.MakeSnapshot(ref above30);

        Assert.Equal(expected, Holds(ref above30));
        // Arming leaves the value at zero, as a health share is a state and has no base to
        // subtract.
        Assert.Equal(0, above30[0].value);
    }

    [Fact]
    public void Health_conditions_on_a_unit_without_a_pool_never_hold()
    {
        // Any share from 0 to 100 percent would meet both limits, below 101 and above -1, so the
        // false answers come from the absent HealthData.
        var below = TriggerRecord.CreateFromConfig([2, 2, 101]);
        var above = TriggerRecord.CreateFromConfig([2, 1, -1]);

        Assert.False(Holds(ref below));
        Assert.False(Holds(ref above));
    }

    [Fact]
    public void Boss_life_time_is_absolute_whether_or_not_the_list_was_armed()
    {
        var sixty = TriggerRecord.CreateFromConfig([13, 60]);
        _counter.Count(TriggerType.BossLifeTime, 59.5f);
        Assert.False(Holds(ref sixty));

        _counter.Count(TriggerType.BossLifeTime, 0.5f);
        Assert.True(Holds(ref sixty));
        // Here arming does write the total, 60, but the test ignores it: an increase since arming
        // would be 0 and could not hold.
        _counter.MakeSnapshot(ref sixty);
        Assert.Equal(60, sixty[0].value);
        Assert.True(Holds(ref sixty));
    }

    /// <summary>
    /// With 3 stacks, kind 14 wants exactly the given number, so 2 fails, while kind 28 wants at
    /// least that many, so 2 and 3 pass and 4 fails.
    /// </summary>
    [Theory]
    [InlineData(new[] { 14, 9001, 3 }, true)]
    [InlineData(new[] { 14, 9001, 2 }, false)]
    [InlineData(new[] { 14, 9002, 3 }, false)]
    [InlineData(new[] { 28, 9001, 2 }, true)]
    [InlineData(new[] { 28, 9001, 3 }, true)]
    [InlineData(new[] { 28, 9001, 4 }, false)]
    public void Buff_layer_conditions_read_the_stacks_of_the_units_child_buffs(int[] config, bool expected)
    {
        var manager = _world.Manager;
        var other = manager.CreateEntity();
        manager.AddComponent(other, new BuffData { Id = 9002, StackCount = 1 });
        var buff = manager.CreateEntity();
        manager.AddComponent(buff, new BuffData { Id = 9001, StackCount = 3 });
        var children = manager.AddBuffer<BuffChild>(_unit);
        // The other buff comes first in the buffer, so the lookup has to match by Id and not take
        // the first child.
        children.Add(new BuffChild { Value = other });
        children.Add(new BuffChild { Value = buff });
        var list = TriggerRecord.CreateFromConfig(config);
        _counter.MakeSnapshot(ref list);

        Assert.Equal(expected, Holds(ref list));
    }

    [Fact]
    public void Buff_layer_conditions_on_a_unit_without_child_buffs_never_hold()
    {
        // At least 0 stacks would be met by a missing buff counted as 0; the expected answer is
        // still false.
        var list = TriggerRecord.CreateFromConfig([28, 9001, 0]);

        Assert.False(Holds(ref list));
    }

    /// <summary>
    /// A config that ends without a count, as for Dead, is met by a single event.
    /// </summary>
    [Theory]
    [InlineData(TriggerType.Dead, new[] { 1 })]
    [InlineData(TriggerType.KillElite, new[] { 4, 2, 1 })]
    [InlineData(TriggerType.KillBoss, new[] { 4, 3, 1 })]
    [InlineData(TriggerType.EatExpItem, new[] { 5, 1, 1 })]
    [InlineData(TriggerType.EatGoldItem, new[] { 5, 2, 1 })]
    [InlineData(TriggerType.Attack, new[] { 6, 1 })]
    [InlineData(TriggerType.HpRecover, new[] { 9, 1 })]
    [InlineData(TriggerType.LvUp, new[] { 10, 1 })]
    [InlineData(TriggerType.LifeSaved, new[] { 11, 1 })]
    [InlineData(TriggerType.CriticalHit, new[] { 18, 1 })]
    [InlineData(TriggerType.DamageMonster, new[] { 23, 1, 1 })]
    [InlineData(TriggerType.DamageElite, new[] { 23, 2, 1 })]
    [InlineData(TriggerType.DamageBoss, new[] { 23, 3, 1 })]
    [InlineData(TriggerType.ExtendAttack, new[] { 24, 1 })]
    [InlineData(TriggerType.SummonCount, new[] { 25, 1 })]
    public void Each_counted_event_feeds_its_own_condition_only(byte type, int[] config)
    {
        var list = TriggerRecord.CreateFromConfig(config);
        // HitAll is left out because Count throws for it. This round gives the other totals a
        // value before arming; the next one raises them afterwards, which exposes any that leak
        // into the armed condition.
        for (byte other = 0; other <= 40; other++)
        {
            if (other != type && other != TriggerType.HitAll)
                _counter.Count(other, 1);
        }
        _counter.MakeSnapshot(ref list);
        for (byte other = 0; other <= 40; other++)
        {
            if (other != type && other != TriggerType.HitAll)
                _counter.Count(other, 1);
        }
        Assert.False(Holds(ref list));

        // One event of the right kind must now be enough, since the armed base did not include any
        // of the others.
        _counter.Count(type, 1);

        Assert.True(Holds(ref list));
    }
}
