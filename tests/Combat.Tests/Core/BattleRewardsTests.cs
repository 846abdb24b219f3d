/*
 * Tests how the battle record gathers gains and reads them back. AddGets merges them into one
 * list, which GetsToDict and GetCount then filter by operation, with -1 meaning any.
 */
using Combat.Core;

namespace Combat.Tests.Core;

public sealed class BattleRewardsTests
{
    [Fact]
    public void Gains_merge_by_id_and_operation_and_a_zero_count_is_dropped()
    {
        var data = new CombatGameData();

        // The arguments are id, count and operation. Two gains of (7, 1, 0) merge into a count of
        // 2, while operation 1 gets an entry of its own.
        data.AddGets(7, 1, 0);
        data.AddGets(7, 1, 0);
        data.AddGets(7, 1, 1);
        data.AddGets(7, 0, 0);
        data.AddGets(8, 0, 2);

        Assert.Equal([new RewardEntry(7, 2, 0), new RewardEntry(7, 1, 1)], data.Gets);
    }

    [Fact]
    public void The_report_list_drops_ids_below_1000_unless_it_is_for_analytics()
    {
        var data = new CombatGameData();
        data.AddGets(5, 3, 0);
        data.AddGets(103000, 2, 1);

        var shown = data.GetsToDict(-1, false);
        var reported = data.GetsToDict(-1, true);

        var only = Assert.Single(shown);
        Assert.Equal(new Dictionary<string, int> { ["id"] = 103000, ["num"] = 2, ["op"] = 1 }, only);
        Assert.Equal([5, 103000], reported.Select(map => map["id"]));
    }

    [Fact]
    public void The_report_list_keeps_only_the_asked_operation()
    {
        var data = new CombatGameData();
        data.AddGets(2000, 1, 0);
        data.AddGets(2001, 4, 1);
        data.AddGets(2002, 5, 1);

        Assert.Equal([2001, 2002], data.GetsToDict(1, false).Select(map => map["id"]));
    }

    /// <summary>
    /// GetCount stops at the first match and does not sum: id 7 with any operation gives 4, not 10.
    /// No match gives 0.
    /// </summary>
    [Theory]
    [InlineData(7, -1, 4)] // any operation: the first entry with the id
    [InlineData(7, 1, 6)]
    [InlineData(7, 2, 0)]
    [InlineData(9, -1, 0)]
    public void A_count_is_read_from_the_first_matching_entry(int id, int op, int count)
    {
        var data = new CombatGameData();
        data.AddGets(3, 1, 0);
        data.AddGets(7, 4, 0);
        data.AddGets(7, 6, 1);

        Assert.Equal(count, data.GetCount(id, op));
    }
}
