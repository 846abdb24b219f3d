/*
 * Tests TagData, a set of the tags 1 to 128 held as bits in two 64-bit words. Tag64 holds 1 to 64
 * and Tag128 holds 65 to 128. The byte 255 is an instruction to add the whole range and not a
 * member, and other bytes outside the range are ignored.
 */
using Combat.Common;

namespace Combat.Tests.Common;

public sealed class TagDataTests
{
    [Theory]
    [InlineData(1, 1UL, 0UL)]
    [InlineData(64, 1UL << 63, 0UL)]
    [InlineData(65, 0UL, 1UL)]
    [InlineData(128, 0UL, 1UL << 63)]
    public void A_tag_sets_its_own_bit_in_its_word(byte tag, ulong tag64, ulong tag128)
    {
        var set = new TagData();
        set.Add(tag);

        // The bit is the tag less the first tag of its word: 64 is bit 63 of Tag64, and 65 is bit
        // 0 of Tag128.
        Assert.Equal(tag64, set.Tag64);
        Assert.Equal(tag128, set.Tag128);
        Assert.True(set.Contains(tag));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(129)]
    [InlineData(200)]
    [InlineData(254)]
    public void Tags_outside_1_to_128_other_than_255_are_ignored(byte tag)
    {
        var set = new TagData();
        set.Add(tag);

        Assert.True(set.IsEmpty);
        Assert.False(set.Contains(tag));
    }

    [Fact]
    public void Tag_255_fills_the_set_but_is_not_itself_contained()
    {
        var set = new TagData();
        set.Add(255);

        Assert.True(set.Contains(1));
        Assert.True(set.Contains(64));
        Assert.True(set.Contains(65));
        Assert.True(set.Contains(128));
        Assert.False(set.Contains(255));
        Assert.False(set.IsEmpty);
    }

    [Theory]
    [InlineData(255)]
    [InlineData(0)]
    [InlineData(200)]
    public void Removing_a_non_tag_leaves_a_full_set_full(byte tag)
    {
        // 255 means everything only when adding. Removing it does not empty the set.
        var set = new TagData([255]);
        set.Remove(tag);

        Assert.Equal(ulong.MaxValue, set.Tag64);
        Assert.Equal(ulong.MaxValue, set.Tag128);
    }

    [Fact]
    public void Removing_a_tag_clears_only_that_tag()
    {
        // 64 and 65 lie on either side of the word boundary, so clearing a bit in the wrong word
        // would show.
        var set = new TagData([3, 64, 65, 70]);
        set.Remove(64);
        set.Remove(70);

        Assert.True(set.Contains(3));
        Assert.True(set.Contains(65));
        Assert.False(set.Contains(64));
        Assert.False(set.Contains(70));
    }

    [Fact]
    public void Construction_adds_each_byte_and_skips_non_tags()
    {
        var set = new TagData([3, 0, 70, 200, 3]);

        // 3 lands on bit 3 - 1 = 2 and 70 on bit 70 - 65 = 5. The repeated 3 changes nothing.
        Assert.Equal(1UL << 2, set.Tag64);
        Assert.Equal(1UL << 5, set.Tag128);
    }

    [Theory]
    [InlineData(new byte[] { 64 }, new byte[] { 65 }, false)]
    [InlineData(new byte[] { 65 }, new byte[] { 255 }, true)]
    [InlineData(new byte[] { 3, 70 }, new byte[] { 70 }, true)]
    [InlineData(new byte[] { 3 }, new byte[] { 4 }, false)]
    [InlineData(new byte[0], new byte[0], false)] // two empty sets share no tag
    [InlineData(new byte[] { 255 }, new byte[0], false)]
    public void Two_sets_match_when_they_share_a_tag(byte[] left, byte[] right, bool match)
    {
        var a = new TagData(left);
        var b = new TagData(right);

        // Matching asks for one common bit, not for containment, so it must give the same answer
        // both ways. A full set still fails against an empty one.
        Assert.Equal(match, a.Contains(b));
        Assert.Equal(match, b.Contains(a));
    }
}
