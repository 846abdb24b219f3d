/*
 * Pins down the arithmetic for changing an attribute: an absolute change adds, a relative one
 * multiplies by one plus the value, and a relative revert divides by one minus the value. The
 * result is then clamped to the limits held in a process-wide table indexed by attribute id. Tests
 * that need room for a value set those limits through an AttrLimitScope first, because an entry
 * never set clamps to 0. The class joins the process-wide collection for that reason.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Tests.Support;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class AttributeChangeTests
{
    /// <summary>
    /// Traced by row: 80 + 50 is cut to 100; 80 * 1.5 = 120 is cut to 100; 80 * 0.5 = 40; 100 /
    /// 1.25 = 80; 100 - 30 = 70, as the revert flag makes no difference to an absolute change; 80 -
    /// 200 and 80 * -1 both end at 0.
    /// </summary>
    [Theory]
    [InlineData(80f, 50f, true, false, 100f)]
    [InlineData(80f, 0.5f, false, false, 100f)]
    [InlineData(80f, -0.5f, false, false, 40f)]
    [InlineData(100f, -0.25f, false, true, 80f)] // undoing a relative +0.25
    [InlineData(100f, -30f, true, true, 70f)]
    [InlineData(80f, -200f, true, false, 0f)]
    [InlineData(80f, -2f, false, false, 0f)]
    public void Changes_of_HpMax_add_or_multiply_and_clamp_to_its_limits(float start, float value, bool absolute, bool revert, float expected)
    {
        using var limits = new AttrLimitScope().Set(StatIndex.HpMax, 0f, 100f);
        var stat = new StatBasic { HpMax = start };

        StatBasic.Add(ref stat, StatIndex.HpMax, value, absolute, revert);

        Assert.Equal(expected, stat.HpMax);
    }

    [Fact]
    public void A_relative_change_and_its_revert_restore_the_value_when_nothing_was_clamped()
    {
        using var limits = new AttrLimitScope().Set(StatIndex.Atk, 0f, 1000f);
        var stat = new StatBasic();
        stat.Atk.Normal = 80f;

        StatBasic.Add(ref stat, StatIndex.Atk, 0.25f, false, false);
        Assert.Equal(100f, stat.Atk.Normal);
        // A revert takes the negated value: 100 / (1 - (-0.25)) = 80. Multiplying by 0.75 would
        // give 75 instead.
        StatBasic.Add(ref stat, StatIndex.Atk, -0.25f, false, true);

        Assert.Equal(80f, stat.Atk.Normal);
    }

    [Fact]
    public void An_attribute_whose_limits_were_never_set_ends_at_0_after_any_change()
    {
        // Confirms the precondition that this entry is still unset. It holds only while tests that
        // write the entry put it back to (0, 0).
        Assert.Equal(Vector2.Zero, StatUtils.GetAttrLimit(StatIndex.SummonDmgIncRateEquip));
        var stat = new StatBasic();
        stat.DmgIncRateEquip.Summon = 3f;

        StatBasic.Add(ref stat, StatIndex.SummonDmgIncRateEquip, 5f, true, false);
        Assert.Equal(0f, stat.DmgIncRateEquip.Summon);
        stat.DmgIncRateEquip.Summon = 3f;
        StatBasic.Add(ref stat, StatIndex.SummonDmgIncRateEquip, 0.5f, false, true);
        Assert.Equal(0f, stat.DmgIncRateEquip.Summon);
    }

    /// <summary>
    /// The maximum is applied before the minimum, which is why 5 + 1 with limits 10 and 0 first
    /// drops to 0 and then rises to 10.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 0f, 10f, 10f)] // NaN ends at the maximum
    [InlineData(float.PositiveInfinity, 1f, 0f, 10f, 10f)]
    [InlineData(5f, 1f, 10f, 0f, 10f)] // with min above max the minimum wins
    [InlineData(5f, -20f, -10f, 10f, -10f)]
    public void Modify_sends_NaN_to_the_maximum_and_then_clamps_to_the_minimum(float val, float value, float min, float max, float expected)
    {
        Assert.Equal(expected, StatUtils.Modify(val, value, true, min, max));
        // The overload that writes through a reference must agree with the one that returns its
        // result.
        float inPlace = val;
        StatUtils.Modify(ref inPlace, value, true, min, max);
        Assert.Equal(expected, inPlace);
    }

    [Fact]
    public void Undoing_a_relative_change_of_minus_one_divides_by_zero_and_ends_at_the_maximum()
    {
        // The divisor is 1 - 1 = 0. Zero over zero gives NaN and 4 over zero gives infinity, and
        // both end at the maximum of 50.
        Assert.Equal(50f, StatUtils.RevertModify(0f, 1f, false, 0f, 50f));
        Assert.Equal(50f, StatUtils.RevertModify(4f, 1f, false, 0f, 50f));
    }

    [Fact]
    public void EnergyCrnt_takes_a_plain_addition_whatever_its_limits_and_flags_say()
    {
        var player = new StatPlayer { EnergyCrnt = 2f };

        // The flags ask for a relative revert and the limits are (0, 0), yet the result is 2 + 5 =
        // 7.
        StatPlayer.Add(ref player, StatIndex.EnergyCrnt, 5f, false, true);

        Assert.Equal(Vector2.Zero, StatUtils.GetAttrLimit(StatIndex.EnergyCrnt));
        Assert.Equal(7f, player.EnergyCrnt);
    }

    [Fact]
    public void StatPlayer_Inc_changes_nothing_for_any_id()
    {
        using var limits = new AttrLimitScope().Set(StatIndex.Recy5Rate, -100f, 100f);
        var player = new StatPlayer { Lv = 3, Exp = 4f, Recy5Rate = 0.5f, EnergyCrnt = 6f, DmgToHpLimRate = 0.2f };
        var before = player;

        // The loop covers ids 1 to 72 and one id beyond each end, with both kinds of change.
        for (int id = 0; id <= 73; id++)
        {
            StatPlayer.Inc(ref player, id, 5f, true);
            StatPlayer.Inc(ref player, id, 0.5f, false);
        }

        Assert.Equal(before, player);
    }

    [Fact]
    public void SetMultAttr_changes_one_channel_and_returns_the_whole_record()
    {
        var attr = new MultAttr { Normal = 1f, Physic = 2f, Magic = 3f, Summon = 4f };

        // A relative 0.5 turns 3 into 3 * 1.5 = 4.5. The record is also changed in place, so the
        // returned value and the argument must match.
        var result = StatBasic.SetMultAttr(ref attr, MultAttrEnum.Magic, 0.5f, false, false, 0f, 100f);

        Assert.Equal(new MultAttr { Normal = 1f, Physic = 2f, Magic = 4.5f, Summon = 4f }, result);
        Assert.Equal(result, attr);
        // The value 4 names no channel, and it has to raise an error rather than fall through to
        // one of the four.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => StatBasic.SetMultAttr(ref attr, (MultAttrEnum)4, 1f, true, false, 0f, 100f));
        Assert.Equal("multAttrEnum", error.ParamName);
    }

    /// <summary>
    /// Valid indexes run from 0 to 127, so these are the nearest ids on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(128)]
    public void The_limit_table_refuses_ids_outside_its_128_entries(int id)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => StatUtils.InitAttrLimit(id, 0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => StatUtils.GetAttrLimit(id));
    }

    [Fact]
    public void GetAttrLimit_gives_the_pair_as_min_and_max()
    {
        using var limits = new AttrLimitScope().Set(StatIndex.KbRstRate, -0.5f, 0.9f);

        // X holds the minimum and Y the maximum.
        Assert.Equal(new Vector2(-0.5f, 0.9f), StatUtils.GetAttrLimit(StatIndex.KbRstRate));
    }
}
