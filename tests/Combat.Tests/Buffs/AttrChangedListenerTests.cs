/*
 * Checks how a listener decides whether an attribute change is large enough to fire a trigger.
 * Each test fills the listener's accumulators by hand, builds trigger records from config triples,
 * and asks CanTrigger before and after MakeSnapshot re-arms a record. Re-arming moves the
 * threshold one interval further out, so the same accumulated change fires only until the
 * threshold passes it. The last test covers how the accumulators themselves are filled.
 */
using Combat.Buffs.Components;
using Combat.Config.Rows;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

public sealed class AttrChangedListenerTests
{
    /// <summary>
    /// Atk with an empty blend takes index 0, so the attribute under test sits at index 1. The two
    /// lists are matched by index, and a lookup that just took the first entry would fail these
    /// tests.
    /// </summary>
    private static BuffAttrChangedListener Watching(int attrId, AttrChangedBlend blend)
    {
        var listener = new BuffAttrChangedListener();
        listener.AttrIds.Add(StatIndex.Atk);
        listener.AttrChangedBlends.Add(default);
        listener.AttrIds.Add(attrId);
        listener.AttrChangedBlends.Add(blend);
        return listener;
    }

    [Fact]
    public void A_rise_condition_holds_until_re_arming_moves_its_threshold_past_the_rise()
    {
        var listener = Watching(StatIndex.HpMax, new AttrChangedBlend { AttrAddVal = 120f });
        var list = TriggerRecord.CreateFromConfig([26, 3, 50]);
        // The reference points into the list's own storage, so re-arming through the list shows up
        // in this record too.
        ref var rise = ref list.AsSpan()[0];

        // The accumulated rise is 120: thresholds 50 and 100 are within it, and 150 is not.
        Assert.True(listener.CanTrigger(ref rise));
        listener.MakeSnapshot(ref list);
        Assert.Equal(100, rise.value);
        Assert.True(listener.CanTrigger(ref rise));
        listener.MakeSnapshot(ref rise);
        Assert.Equal(150, rise.value);
        Assert.False(listener.CanTrigger(ref rise));
    }

    [Fact]
    public void A_fall_condition_compares_the_fall_with_the_magnitude_of_its_threshold()
    {
        var listener = Watching(StatIndex.HpMax, new AttrChangedBlend { AttrReduceVal = 60f });
        var list = TriggerRecord.CreateFromConfig([26, 3, -50]);
        ref var fall = ref list.AsSpan()[0];
        // A negative config value turns type 26 into its fall variant. The value keeps its sign,
        // while the interval is stored as the positive 50.
        Assert.Equal(new TriggerRecord { type = TriggerType.AttrChangedReduceVal, value = -50, intervalVal = 50, param = 3 }, fall);

        // The fall of 60 is compared with 50, then with 100 after one re-arming.
        Assert.True(listener.CanTrigger(ref fall));
        listener.MakeSnapshot(ref fall);
        Assert.Equal(-100, fall.value);
        Assert.False(listener.CanTrigger(ref fall));
    }

    /// <summary>
    /// Rise and fall both stand at 25 percent: 20 is reached in either direction, 30 is not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 27, 3, 20 }, true)]
    [InlineData(new[] { 27, 3, -20 }, true)]
    [InlineData(new[] { 27, 3, 30 }, false)]
    [InlineData(new[] { 26, 3, 20 }, false)] // the value accumulators are empty
    [InlineData(new[] { 27, 5, 20 }, false)] // attribute 5 is not watched
    [InlineData(new[] { 4, 1, 3 }, false)]
    public void Each_type_reads_its_own_accumulator_of_the_attribute_it_names(int[] config, bool expected)
    {
        var listener = Watching(StatIndex.HpMax, new AttrChangedBlend { AttrAddPercent = 25f, AttrReducePercent = 25f });
        var list = TriggerRecord.CreateFromConfig(config);

        Assert.Equal(expected, listener.CanTrigger(ref list.AsSpan()[0]));
    }

    [Fact]
    public void Re_arming_leaves_records_of_other_types_alone()
    {
        var listener = new BuffAttrChangedListener();
        var list = TriggerRecord.CreateFromConfig([4, 1, 3, 14, 9001, 2]);
        var before = list;

        listener.MakeSnapshot(ref list);

        Assert.Equal(before, list);
    }

    [Fact]
    public void The_blend_adds_to_the_accumulator_of_its_type_within_the_float_range()
    {
        var blend = new AttrChangedBlend();

        AttrChangedBlend.Add(ref blend, TriggerType.AttrChangedAddVal, 5f);
        AttrChangedBlend.Add(ref blend, TriggerType.AttrChangedAddPercent, 2f);
        AttrChangedBlend.Add(ref blend, TriggerType.AttrChangedReduceVal, 3f);
        // Two additions of the largest float would give infinity, and the accumulator has to stay
        // at float.MaxValue instead.
        AttrChangedBlend.Add(ref blend, TriggerType.AttrChangedReducePercent, float.MaxValue);
        AttrChangedBlend.Add(ref blend, TriggerType.AttrChangedReducePercent, float.MaxValue);
        // This type has no accumulator, so the 9 must not turn up in any field.
        AttrChangedBlend.Add(ref blend, TriggerType.ShooterShootCount, 9f);
        AttrChangedBlend.Add(ref blend, TriggerType.AttrChangedAddVal, 1f);

        Assert.Equal(new AttrChangedBlend { AttrAddVal = 6f, AttrAddPercent = 2f, AttrReduceVal = 3f, AttrReducePercent = float.MaxValue }, blend);
    }
}
