/*
 * Calls the static config helpers directly with small values, with no world or loader, and checks
 * shapes, effect groups, attribute ids and ignore lists one helper at a time.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Config;
using Combat.Config.Rows;

namespace Combat.Tests.Config;

public sealed class ConfigHelperTests
{
    /// <summary>
    /// One size is a diameter, two are a box's full width and height, three are inner radius, outer
    /// radius and angle; the zero, empty and four-value cases give none. The x of offset and pivot
    /// is dropped, and the pivot moves just the box: 1 + 4 * 0.5 = 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, "none")]
    [InlineData(new[] { 2f }, "sphere r=1 offset=(0,1)")]
    [InlineData(new[] { 2f, 4f }, "box extent=(1,2) offset=(0,3)")]
    [InlineData(new[] { 1f, 3f, 90f }, "sector 1..3 angle=90 offset=(0,1)")]
    [InlineData(new float[0], "none")]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, "none")]
    public void Trigger_shapes_come_from_their_sizes_with_the_y_of_offset_and_pivot(float[] sizes, string expected)
    {
        bool made = CombatUtils.TryGetColliderData(sizes, new Vector2(3f, 1f), new Vector2(0.5f, 0.5f), out var sphere, out var box, out var sector, out var polygon);

        string actual = sphere is { } s ? $"sphere r={s.Radius} offset=({s.Offset.X},{s.Offset.Y})"
            : box is { } b ? $"box extent=({b.Extent.X},{b.Extent.Y}) offset=({b.Offset.X},{b.Offset.Y})"
            : sector is { } c ? $"sector {c.RadiusInner}..{c.RadiusOutter} angle={c.Angle} offset=({c.Offset.X},{c.Offset.Y})"
            : "none";
        Assert.Equal(expected, actual);
        Assert.Equal(expected != "none", made);
        Assert.Null(polygon);
    }

    [Fact]
    public void Effect_groups_split_on_bars_and_commas()
    {
        // The list is appended to, so the empty and null calls must leave the two groups
        // untouched.
        var groups = new List<List<int>>();
        CombatUtils.EffectGroupValueSplit(groups, "1,2|3");
        CombatUtils.EffectGroupValueSplit(groups, "");
        CombatUtils.EffectGroupValueSplit(groups, null);

        Assert.Equal([[1, 2], [3]], groups);
        Assert.Throws<FormatException>(() => CombatUtils.EffectGroupValueSplit(groups, "1,x"));
    }

    [Theory]
    [InlineData(33, true)]
    [InlineData(34, true)]
    [InlineData(35, true)]
    [InlineData(32, false)]
    [InlineData(36, false)]
    public void Only_the_bullet_radius_speed_and_duration_rates_are_bullet_attributes(int id, bool expected) =>
        Assert.Equal(expected, EnumDefine.StatIndex.IsBulletAttr(id));

    /// <summary>
    /// Id 33 lands at index 2 and 31 at index 0, leaving 0 between them. A ratio of 0.5 gives
    /// 127.5, cut to 127; with no ratio the full 255 is stored, and empty input adds nothing.
    /// </summary>
    [Fact]
    public void Ignored_attributes_sit_at_their_id_minus_31_with_a_ratio_in_255ths()
    {
        var ignore = default(IgnoreAttribute);
        ignore.AddIgnore(["33", "0.5"]);
        ignore.AddIgnore(["31"]);
        ignore.AddIgnore([""]);
        ignore.AddIgnore([]);
        ignore.AddIgnore(["99"]); // beyond the list's capacity

        Assert.Equal(new byte[] { 255, 0, 127 }, ignore.Attributes.ToArray());
    }
}
