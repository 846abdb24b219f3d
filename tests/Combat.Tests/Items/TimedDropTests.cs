/*
 * Checks at which combat seconds the configured rows drop their items. Battle sets up a world with
 * one drop group that yields item 5, and Row describes one timetable entry. DropTimes then moves
 * the clock second by second and records when new drops appear. The system keeps its progress
 * between ticks, so two calls on one world continue the same battle, and tests that jump ahead
 * call SetLastTime after changing the clock.
 */
using Combat.Config.Rows;
using Combat.Items;
using Combat.Tests.Support;
using static Combat.Tests.Items.DropFixture;

namespace Combat.Tests.Items;

[Collection(ProcessWideState.Name)]
public sealed class TimedDropTests
{
    /// <summary>
    /// The defaults give a certain drop: a chance of 10000 is the full scale, and Drop pairs group
    /// 1 with that chance. Num holds the copies for a slot.
    /// </summary>
    private static MonsterConfigRow Row(int id, int start, int duration, float cd, int chance = 10000, int copies = 1) => new()
    {
        Id = id, Monster = -3, StartTime = start, Duration = duration, Cd = cd, Num = [copies], Drop = [1, chance],
    };

    private static CombatTestWorld Battle(float startAt, params MonsterConfigRow[] rows) => Battle(new FakeResourceLoader(), startAt, rows);

    private static CombatTestWorld Battle(FakeResourceLoader loader, float startAt, params MonsterConfigRow[] rows)
    {
        var test = DropFixture.Battle(loader);
        Template(test, 5);
        // Group 1 has a single entry, so the draw cannot pick anything but item 5 and the tests
        // depend on timing alone.
        test.Context.DropGroups[1] = Group((5, 1));
        test.Context.MonsterGeneratorDefs.AddRange(rows);
        test.Context.CombatTime = startAt;
        return test;
    }

    // The combat seconds at which drops appeared while the clock is stepped through [from, to).
    private static List<int> DropTimes(CombatTestWorld test, int from, int to)
    {
        var times = new List<int>();
        for (int second = from; second < to; second++)
        {
            int before = Drops(test).Count;
            // The clock has to be set before the tick, because the tick compares the slots with
            // CombatTime. A second is listed once for every drop that appeared in it, so three
            // copies give three equal values.
            test.Context.CombatTime = second;
            test.Tick();
            for (int i = before; i < Drops(test).Count; i++)
                times.Add(second);
        }
        return times;
    }

    /// <summary>
    /// The end of the window is inclusive: start 10 and duration 30 leave slots at 10, 20, 30 and
    /// 40. With duration 0 the window holds just the start.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 10, 20, 30, 40 })]
    [InlineData(0, new[] { 10 })]
    public void A_row_drops_at_its_start_and_every_interval_to_the_end_of_its_window(int duration, int[] expected)
    {
        using var test = Battle(0f, Row(1, 10, duration, 10f));

        Assert.Equal(expected, DropTimes(test, 0, 50));
    }

    [Fact]
    public void Starting_late_leaves_out_ended_rows_and_past_slots()
    {
        // At 25 the first row's window, 10 to 20, is over. The second row has slots at 10, 20, 30
        // and 40, of which the last two are still ahead.
        using var test = Battle(25f, Row(1, 10, 10, 5f), Row(2, 10, 30, 10f));

        Assert.Equal([30, 40], DropTimes(test, 25, 50));
    }

    [Fact]
    public void Slots_before_the_time_set_as_last_are_discarded_without_dropping()
    {
        using var test = Battle(0f, Row(1, 10, 30, 10f));
        // One tick at time 0 lets the system run before the clock jumps, so the jump happens in
        // the middle of a battle and not at its start.
        test.Tick();
        test.Context.CombatTime = 35f;
        test.World.GetExistingSystem<CombatTimedDropItemSystem>()!.SetLastTime();

        Assert.Equal([40], DropTimes(test, 36, 50));
    }

    [Fact]
    public void A_slot_at_exactly_the_last_time_goes_without_holding_up_later_slots()
    {
        using var test = Battle(0f, Row(1, 10, 30, 10f));
        test.Tick();
        // The clock now stands exactly on the slot at 20. That slot must be discarded together
        // with the one at 10, or it would block 30 and 40 behind it.
        test.Context.CombatTime = 20f;
        test.World.GetExistingSystem<CombatTimedDropItemSystem>()!.SetLastTime();

        Assert.Equal([30, 40], DropTimes(test, 21, 50));
    }

    /// <summary>
    /// The first row scales 5000 x 2 to 10000. In the second, scaling would give 20000 x 0.1 =
    /// 2000, a chance of one in five, and twenty drops in a row would then be practically
    /// impossible.
    /// </summary>
    [Theory]
    [InlineData(5000, 2f)]
    [InlineData(20000, 0.1f)] // a chance above 10000 is not scaled
    public void A_chance_scaled_to_10000_or_above_always_drops(int chance, float z)
    {
        var loader = new FakeResourceLoader { EnemyExtendFactor = new System.Numerics.Vector3(1f, 1f, z) };
        var rows = new MonsterConfigRow[20];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Row(i + 1, 10 + i, 0, 1f, chance);
        using var test = Battle(loader, 0f, rows);

        Assert.Equal(20, DropTimes(test, 9, 31).Count);
    }

    [Fact]
    public void All_copies_of_one_slot_drop_together_and_two_rows_of_one_slot_drop_in_one_tick()
    {
        // The rows are handed over with their ids out of order; three copies of one and a single
        // copy of the other make four drops in the tick at 10.
        using var test = Battle(0f, Row(2, 10, 0, 1f, copies: 3), Row(1, 10, 0, 1f));

        Assert.Equal([10, 10, 10, 10], DropTimes(test, 9, 12));
    }

    [Fact]
    public void A_row_without_a_positive_interval_drops_once_and_a_row_without_its_drop_pair_drops_nothing()
    {
        // An interval of 0 must not repeat the slot endlessly although the window runs to 30. The
        // second row names a group but no chance, so its pair is incomplete.
        using var test = Battle(0f, Row(1, 10, 20, 0f), new MonsterConfigRow { Id = 2, Monster = -3, StartTime = 10, Num = [1], Drop = [1] });

        Assert.Equal([10], DropTimes(test, 9, 40));
    }

    [Fact]
    public void A_reset_builds_the_next_battles_timetable()
    {
        using var test = Battle(0f, Row(1, 10, 0, 1f));
        test.Tick();

        test.Context.Reset();
        // The template is registered again after the reset. The steps run to 14, so a slot left
        // over from the old row at 10 would show up in the result.
        Template(test, 5);
        test.Context.MonsterGeneratorDefs.Clear();
        test.Context.MonsterGeneratorDefs.Add(Row(2, 5, 0, 1f));

        Assert.Equal([5], DropTimes(test, 0, 15));
    }

    [Fact]
    public void One_progress_serves_the_timetable_of_whichever_scenario_wave_is_current()
    {
        using var test = Battle(0f);
        test.Context.WaveDictionary[1] = [Row(1, 20, 0, 1f)];
        // This wave has slots at 10, 25 and 40. WaveCount selects the timetable by its key in
        // WaveDictionary, and Battle is given no rows of its own.
        test.Context.WaveDictionary[2] = [Row(2, 10, 30, 15f)];

        var first = DropTimes(test, 0, 22);
        test.Context.GameData!.WaveCount = 2;

        Assert.Equal([20], first);
        // The second wave's slot at 10 lies before the first wave's last slot at 20, so it goes without dropping.
        Assert.Equal([25], DropTimes(test, 22, 30));
    }

    [Fact]
    public void A_drawn_item_without_a_template_is_one_error_line_with_one_stack_trace()
    {
        using var log = new LogCapture();
        using var test = Battle(0f, Row(1, 10, 0, 1f));
        test.Context.DropGroups[1] = Group((404, 1));

        // Called only to step the clock over the slot at 10; nothing can appear, since item 404
        // has no template.
        DropTimes(test, 9, 12);

        var line = Assert.Single(log.Lines, l => l.Message.StartsWith("固定刷新资源功能:没有预加载：404", StringComparison.Ordinal));
        Assert.Equal(1, CountOf(line.Message, "固定刷新资源功能"));
        Assert.Equal(1, CountOf(line.Message, "CombatTimedDropItemSystem.Drop"));
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        // Continues behind each match, so matches do not overlap. The part must not be empty, as
        // an empty one would match in place without advancing.
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }
}
