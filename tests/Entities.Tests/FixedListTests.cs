/*
 * Checks the fixed-size lists and text: how many items fit, what happens when one more arrives,
 * and where long text is cut. Capacities follow from the total byte size less the length header,
 * so the expected numbers depend on the item's size. Overflow warnings go through the static
 * FixedListErrors.Warn, which the overflow test swaps for its own collector.
 */
namespace Entities.Tests;

public sealed class FixedListTests
{
    [Fact]
    public void Capacity_is_the_bytes_after_the_length_header_divided_by_the_item_size()
    {
        // The byte list holds 30 in 32 bytes, so the header takes 2; for ints, 30 / 4 rounds down
        // to 7.
        Assert.Equal(7, FixedList32Bytes<int>.Capacity);
        Assert.Equal(30, FixedList32Bytes<byte>.Capacity);
        Assert.Equal(15, FixedList64Bytes<int>.Capacity);
        Assert.Equal(31, FixedList128Bytes<int>.Capacity);
        Assert.Equal(63, FixedList512Bytes<Entity>.Capacity);
        Assert.Equal(32, System.Runtime.CompilerServices.Unsafe.SizeOf<FixedList32Bytes<int>>());
        Assert.Equal(128, System.Runtime.CompilerServices.Unsafe.SizeOf<FixedList128Bytes<int>>());
    }

    [Fact]
    public void A_full_list_refuses_TryAdd_and_Add_drops_the_item_reporting_the_list_type_once()
    {
        var warnings = new List<string>();
        // The hook is static and outlives the test, so it is put back in the finally block even
        // when an assertion fails.
        var previous = FixedListErrors.Warn;
        FixedListErrors.Warn = warnings.Add;
        try
        {
            var list = new FixedList32Bytes<short>();
            for (short i = 0; i < 15; i++)
                Assert.True(list.TryAdd(i));
            Assert.False(list.TryAdd(99));
            list.Add(100);
            list.Add(101);
            Assert.Equal(15, list.Length);
            Assert.Equal(14, list[14]);
            var message = Assert.Single(warnings);
            Assert.Contains("FixedList32Bytes<Int16>", message);
            // The remaining 14 items move down one, so index 0 now holds 1 and index 14 lies past
            // the end.
            list.RemoveAt(0);
            Assert.Equal(1, list[0]);
            Assert.Throws<IndexOutOfRangeException>(() => list[14]);
        }
        finally
        {
            FixedListErrors.Warn = previous;
        }
    }

    [Theory]
    [InlineData("die", "die")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwxyz012")] // 30 bytes cut to 29
    [InlineData("一二三四五六七八九十", "一二三四五六七八九")] // 30 bytes: the cut keeps whole characters (27 bytes)
    public void Fixed_text_keeps_at_most_29_bytes_of_whole_characters(string text, string kept)
    {
        var fixedText = new FixedString32Bytes(text);
        Assert.Equal(kept, fixedText.ToString());
        Assert.True(fixedText.Length <= FixedString32Bytes.MaxBytes);
        Assert.True(fixedText.Equals(kept));
    }
}
