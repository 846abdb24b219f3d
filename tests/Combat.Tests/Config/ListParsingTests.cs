/*
 * Fixes the list formats that ConfigUtils reads: commas separate items, $ separates groups, and
 * the groups flatten into one array. A bad item throws a FormatException for the whole list, while
 * an unsuitable length in the pair conversion gives an empty result.
 */
using System.Numerics;
using Combat.Config;

namespace Combat.Tests.Config;

public sealed class ListParsingTests
{
    [Theory]
    [InlineData("7", new[] { 7 })]
    [InlineData("1,2$3", new[] { 1, 2, 3 })]
    [InlineData("1,2$3,4$5", new[] { 1, 2, 3, 4, 5 })]
    [InlineData(" -4 , +5 ", new[] { -4, 5 })]
    [InlineData("-2147483648,2147483647", new[] { int.MinValue, int.MaxValue })]
    public void Integer_lists_flatten_their_groups(string text, int[] expected) =>
        Assert.Equal(expected, ConfigUtils.ParseIntArray(text));

    /// <summary>
    /// Empty items are errors and are not dropped: "1,,2", "1," and "$1" fail instead of giving
    /// shorter lists.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,,2")]
    [InlineData("1,")]
    [InlineData("$1")]
    [InlineData("x")]
    [InlineData("1.5")]
    [InlineData("2147483648")] // out of range fails like any other non-number
    public void Integer_lists_with_a_bad_item_fail_with_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => ConfigUtils.ParseIntArray(text));

    [Fact]
    public void Float_lists_use_the_point_and_flatten_their_groups() =>
        Assert.Equal(new[] { 1.5f, -2f, 300f, 0.25f }, ConfigUtils.ParseFloatArray("1.5,-2$3e2, .25"));

    /// <summary>
    /// float.Parse can accept NaN and Infinity, so the parser has to refuse values that are not
    /// finite.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,")]
    [InlineData("1,5x")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e999")]
    public void Float_lists_with_a_bad_item_fail_with_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => ConfigUtils.ParseFloatArray(text));

    /// <summary>
    /// Three values give no pair at all, not one pair with a value left over.
    /// </summary>
    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 1f, 2f, 3f })]
    public void Float_pairs_of_an_empty_or_odd_list_are_empty(float[] values) =>
        Assert.Empty(ConfigUtils.ParseFloat2Array(values));

    [Fact]
    public void Float_pairs_take_the_values_two_by_two() =>
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, ConfigUtils.ParseFloat2Array([1, 2, 3, 4]));
}
