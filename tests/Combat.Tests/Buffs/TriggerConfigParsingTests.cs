/*
 * Pins how TriggerRecord.CreateFromConfig turns a flat int array into trigger records. The parser
 * walks the array from the left: a kind comes first, then as many arguments as that kind takes,
 * and the next number starts another entry. Some kinds use their first argument as a selector for
 * the record type. The tests cover the mapping, arrays that end too early, a null array and the
 * limit of two kept records.
 */
using Combat.Buffs.Components;
using Combat.Tests.Support;
using Framework.Logging;

namespace Combat.Tests.Buffs;

/// <summary>
/// Tests within one xUnit collection do not run in parallel, which keeps the log captured below
/// apart from what other classes of the collection write.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class TriggerConfigParsingTests
{
    // Records as (type, value, intervalVal, param), one group of four per record.
    [Theory]
    [InlineData(new[] { 1 }, new[] { 1, 0, 0, 1 })]
    [InlineData(new[] { 2, 1, 50 }, new[] { 3, 0, 0, 50 })]
    [InlineData(new[] { 2, 2, 30 }, new[] { 2, 0, 0, 30 })]
    [InlineData(new[] { 3, 1, 4 }, new[] { 4, 0, 0, 4 })]
    [InlineData(new[] { 3, 2, 5 }, new[] { 5, 0, 0, 5 })]
    [InlineData(new[] { 3, 3, 6 }, new[] { 6, 0, 0, 6 })]
    [InlineData(new[] { 3, 9, 6 }, new[] { 0, 0, 0, 6 })] // an unknown selector leaves type 0
    [InlineData(new[] { 4, 1, 3 }, new[] { 7, 0, 0, 3 })]
    [InlineData(new[] { 4, 2, 1 }, new[] { 8, 0, 0, 1 })]
    [InlineData(new[] { 4, 3, 1 }, new[] { 9, 0, 0, 1 })]
    [InlineData(new[] { 5, 1, 2 }, new[] { 10, 0, 0, 2 })]
    [InlineData(new[] { 5, 7, 2 }, new[] { 11, 0, 0, 2 })]
    [InlineData(new[] { 6, 3 }, new[] { 12, 0, 0, 3 })]
    [InlineData(new[] { 7, 100 }, new[] { 14, 0, 0, 100 })]
    [InlineData(new[] { 8, 1 }, new[] { 13, 0, 0, 1 })]
    [InlineData(new[] { 9, 2 }, new[] { 15, 0, 0, 2 })]
    [InlineData(new[] { 10, 1 }, new[] { 16, 0, 0, 1 })]
    [InlineData(new[] { 11, 1 }, new[] { 17, 0, 0, 1 })]
    [InlineData(new[] { 12, 1, 500 }, new[] { 18, 0, 0, 500 })]
    [InlineData(new[] { 12, 2, 2500 }, new[] { 19, 0, 0, 2500 })]
    [InlineData(new[] { 13, 60 }, new[] { 20, 60, 0, 0 })]
    [InlineData(new[] { 14, 9001, 3 }, new[] { 21, 9001, 0, 3 })]
    [InlineData(new[] { 15, 2 }, new[] { 22, 0, 0, 2 })]
    [InlineData(new[] { 16, 2 }, new[] { 23, 0, 0, 2 })]
    [InlineData(new[] { 17, 10 }, new[] { 24, 0, 0, 10 })]
    [InlineData(new[] { 18, 3 }, new[] { 25, 0, 0, 3 })]
    [InlineData(new[] { 19, 1500 }, new[] { 26, 0, 0, 1500 })]
    [InlineData(new[] { 20, 30000 }, new[] { 27, 0, 0, 30000 })]
    [InlineData(new[] { 20, 70000 }, new[] { 27, 0, 0, 4464 })] // the amount keeps its low 16 bits
    [InlineData(new[] { 4, 1, 40000 }, new[] { 7, 0, 0, -25536 })] // past 32767 it reads negative
    [InlineData(new[] { 21, 500 }, new[] { 28, 0, 0, 500 })]
    [InlineData(new[] { 22 }, new[] { 29, 1, 0, 0 })]
    [InlineData(new[] { 23, 1, 2 }, new[] { 30, 0, 0, 2 })]
    [InlineData(new[] { 23, 2, 2 }, new[] { 31, 0, 0, 2 })]
    [InlineData(new[] { 23, 3, 2 }, new[] { 32, 0, 0, 2 })]
    [InlineData(new[] { 24, 5 }, new[] { 33, 0, 0, 5 })]
    [InlineData(new[] { 25, 2 }, new[] { 34, 0, 0, 2 })]
    [InlineData(new[] { 26, 3, 50 }, new[] { 35, 50, 50, 3 })]
    [InlineData(new[] { 26, 3, -50 }, new[] { 37, -50, 50, 3 })]
    [InlineData(new[] { 26, 3, 0 }, new[] { 37, 0, 0, 3 })]
    [InlineData(new[] { 27, 3, 20 }, new[] { 36, 20, 20, 3 })]
    [InlineData(new[] { 27, 3, -20 }, new[] { 38, -20, 20, 3 })]
    [InlineData(new[] { 28, 9001, 2 }, new[] { 40, 9001, 0, 2 })]
    [InlineData(new[] { 0x104, 1, 3 }, new[] { 7, 0, 0, 3 })] // the kind is the low 8 bits
    [InlineData(new[] { 3, 2, 5, 8, 1 }, new[] { 5, 0, 0, 5, 13, 0, 0, 1 })]
    [InlineData(new[] { 17, 10, 4, 3, 1 }, new[] { 24, 0, 0, 10, 9, 0, 0, 1 })]
    [InlineData(new[] { 30, 4, 1, 3 }, new[] { 0, 0, 0, 0, 7, 0, 0, 3 })] // kind 30 takes no arguments
    [InlineData(new int[0], new int[0])]
    public void Each_entry_becomes_one_record(int[] config, int[] expected)
    {
        // For [3, 2, 5, 8, 1], kind 3 takes selector 2 and amount 5 and gives type 5, then kind 8
        // takes 1 and gives type 13. Kinds 26 and 27 choose the type by sign: [26, 3, -50] keeps
        // -50 as value, stores 50 as interval and becomes type 37 instead of 35; zero goes with
        // the negatives.
        var list = TriggerRecord.CreateFromConfig(config);

        // Flattening the records compares their number and order along with the fields.
        Assert.Equal(expected, list.ToArray().SelectMany(r => new[] { r.type, r.value, r.intervalVal, r.param }));
    }

    [Theory]
    [InlineData(new[] { 2, 2 })]
    [InlineData(new[] { 26, 3 })]
    [InlineData(new[] { 1, 6 })]
    public void An_argument_past_the_end_throws(int[] config)
    {
        // In [1, 6] the 6 is no argument, since kind 1 takes none; it opens a second entry whose
        // own argument is missing.
        Assert.Throws<IndexOutOfRangeException>(() => TriggerRecord.CreateFromConfig(config));
    }

    [Fact]
    public void A_missing_array_gives_an_empty_list()
    {
        Assert.True(TriggerRecord.CreateFromConfig(null).IsEmpty);
    }

    [Fact]
    public void Entries_past_the_second_are_parsed_reported_and_dropped()
    {
        // Must be open before the parse, or the error line would be missed.
        using var log = new LogCapture();

        // Splits into 1, then 8 with 1, then 4 with 1 and 3. The last would be type 7 but finds no
        // room.
        var list = TriggerRecord.CreateFromConfig([1, 8, 1, 4, 1, 3]);

        Assert.Equal([new TriggerRecord { type = 1, param = 1 }, new TriggerRecord { type = 13, param = 1 }], list.ToArray());
        var line = Assert.Single(log.Lines);
        Assert.Equal(ILogConsumer.Level.Error, line.Level);
        Assert.StartsWith("Trigger condition [1,8,1,4,1,3] has 3 entries; only the first 2 are kept.", line.Message);
        // The third entry lacks its amount here and still throws, so an entry that would be
        // dropped must be well formed too.
        Assert.Throws<IndexOutOfRangeException>(() => TriggerRecord.CreateFromConfig([1, 8, 1, 4, 1]));
    }
}
