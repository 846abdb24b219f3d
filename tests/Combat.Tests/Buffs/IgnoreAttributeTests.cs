/*
 * Pins IgnoreAttribute, a list of bytes that says which share of an attribute is ignored. Ids run
 * from 31 to 60 and the entry of an id is at index id - 31; AddIgnore takes an id and an optional
 * share as text, and a missing share means the whole. GetValue returns the value times 1 - entry /
 * 255.
 */
using Combat.Buffs.Components;

namespace Combat.Tests.Buffs;

public sealed class IgnoreAttributeTests
{
    [Fact]
    public void An_id_alone_ignores_all_of_it_and_pads_the_entries_before_it_with_0()
    {
        var ignore = new IgnoreAttribute();

        ignore.AddIgnore(["33"]);

        // Id 33 is index 2, so the list grows to three entries. The padded id 31 counts as present
        // with ratio 0, while 34 is past the end and is not present; both leave 0.4 unchanged.
        Assert.Equal(new byte[] { 0, 0, 255 }, ignore.Attributes.ToArray());
        Assert.Equal(0f, ignore.GetValue(0.4f, 33));
        Assert.Equal(0.4f, ignore.GetValue(0.4f, 31));
        Assert.True(ignore.IsIgnored(31, out float padded));
        Assert.Equal(0f, padded);
        Assert.Equal(0.4f, ignore.GetValue(0.4f, 34));
        Assert.False(ignore.IsIgnored(34, out float beyond));
        Assert.Equal(0f, beyond);
    }

    /// <summary>
    /// 0.5 * 255 is 127.5 and is cut to 127, so half a share ignores slightly less than half.
    /// Spaces around the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("0.5", 127)]
    [InlineData("1", 255)]
    [InlineData("0", 0)]
    [InlineData(" 0.2 ", 51)]
    public void A_share_is_stored_as_255ths_truncated(string share, byte expected)
    {
        var ignore = new IgnoreAttribute();

        ignore.AddIgnore(["31", share]);

        Assert.Equal(new[] { expected }, ignore.Attributes.ToArray());
        Assert.True(ignore.IsIgnored(31, out float ratio));
        Assert.Equal(expected / 255f, ratio);
        Assert.Equal(10f * (1f - expected / 255f), ignore.GetValue(10f, 31));
    }

    [Fact]
    public void A_lower_id_added_later_keeps_the_length_and_sets_its_entry()
    {
        var ignore = new IgnoreAttribute();

        ignore.AddIgnore(["60"]);
        ignore.AddIgnore(["32", "0.2"]);

        Assert.Equal(30, ignore.Attributes.Length);
        Assert.Equal(51, ignore.Attributes[1]);
        Assert.Equal(255, ignore.Attributes[29]);
    }

    /// <summary>
    /// 30 and 61 are the nearest ids outside the range; they are passed over without an exception,
    /// unlike malformed text.
    /// </summary>
    public static TheoryData<string[]> Ignored => new()
    {
        new[] { "61", "1" },
        new[] { "30" },
        Array.Empty<string>(),
        new[] { "" },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void Empty_entries_and_ids_outside_31_to_60_change_nothing(string[] entry)
    {
        var ignore = new IgnoreAttribute();

        ignore.AddIgnore(entry);

        Assert.Equal(0, ignore.Attributes.Length);
        Assert.False(ignore.IsIgnored(31, out _));
    }

    /// <summary>
    /// NaN does parse as a float, so it has to be caught by the range check, not by the parser.
    /// </summary>
    public static TheoryData<string[]> Malformed => new()
    {
        new[] { "x" },
        new[] { "33", "half" },
        new[] { "33", "1.5" }, // would wrap in the byte
        new[] { "33", "-0.1" },
        new[] { "33", "NaN" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Text_that_does_not_parse_or_a_share_outside_0_to_1_throws_and_adds_nothing(string[] entry)
    {
        var ignore = new IgnoreAttribute();

        Assert.Throws<FormatException>(() => ignore.AddIgnore(entry));
        Assert.Equal(0, ignore.Attributes.Length);
    }
}
