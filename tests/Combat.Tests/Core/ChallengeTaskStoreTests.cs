/*
 * Tests the challenge store of the combat context through direct calls, without creating a world.
 * Each kind owns a list of Int3 entries that starts with a single zero entry. A kind must be added
 * before anything can be recorded in it, and completing it freezes the list but keeps it readable.
 * The recording methods differ in whether they write to the whole list, append an entry, or pick
 * one by its x.
 */
using Combat.Core;
using Combat.Tests.Support;
using Mathematics;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class ChallengeTaskStoreTests
{
    /// <summary>
    /// Hands the test world out as well, because the caller has to dispose it once the context is
    /// no longer used.
    /// </summary>
    private static CombatContext Context(out CombatTestWorld test)
    {
        test = new CombatTestWorld(createWorld: false);
        return test.Context;
    }

    private static List<Int3> Entries(CombatContext context, int type) => context.GetTaskDic()[type];

    [Fact]
    public void A_kind_starts_with_one_zero_entry_and_adding_it_again_keeps_its_progress()
    {
        var context = Context(out var test);
        using var _ = test;

        context.AddChallengeTaskDic(4);
        // With isAdd, z is added to the stored value, here 0 + 2. Adding the kind again must not
        // put the zero entry back.
        context.SetChallengeTaskDic(4, 0, 0, 2, isAdd: true);
        context.AddChallengeTaskDic(4);

        Assert.Equal([new Int3(0, 0, 2)], Entries(context, 4));
        Assert.True(context.IsHaveChallengeTaskData(4));
        Assert.False(context.IsHaveChallengeTaskData(5));
    }

    [Fact]
    public void A_completed_kind_stays_readable_and_stops_changing()
    {
        var context = Context(out var test);
        using var _ = test;
        context.AddChallengeTaskDic(10);
        context.AddChallengeComp(10);
        // Completing a kind a second time is accepted and changes nothing.
        context.AddChallengeComp(10);

        context.SetChallengeTaskDic(10, 1, 1, 1, isAdd: false);
        context.AddChallengeTaskList(10, 2, 2, 2, isOver: false);
        context.OverChallengeTaskListByX(10, 3, 3, 3, isAdd: false);

        Assert.Equal([new Int3(0, 0, 0)], Entries(context, 10));
        // With the type alone the question is whether the kind is active, so completion turns it
        // false. With x, y and z the question is whether that exact entry is stored, which still
        // works after completion.
        Assert.False(context.IsHaveChallengeTaskData(10));
        Assert.True(context.IsHaveChallengeTaskData(10, 0, 0, 0));
        Assert.False(context.IsHaveChallengeTaskData(10, 0, 0, 1));
    }

    [Fact]
    public void Recording_into_a_kind_never_added_creates_nothing()
    {
        var context = Context(out var test);
        using var _ = test;

        // Kind 7 has no list, and neither recording method creates one.
        context.AddChallengeTaskList(7, 1, 2, 3, isOver: false);
        context.OverChallengeTaskListByX(7, 1, 2, 3, isAdd: true);

        Assert.Empty(context.GetTaskDic());
        Assert.False(context.IsHaveChallengeTaskData(7, 1, 2, 3));
    }

    [Fact]
    public void Entries_are_set_appended_overwritten_and_keyed_by_x()
    {
        var context = Context(out var test);
        using var _ = test;
        context.AddChallengeTaskDic(5);

        context.AddChallengeTaskList(5, 4, 0, 1, isOver: false);
        // The list is now (0, 0, 0), (4, 0, 1). This call writes x and y into both entries and
        // adds 1 to each z, which gives 1 and 2.
        context.SetChallengeTaskDic(5, 9, 8, 1, isAdd: true);
        Assert.Equal([new Int3(9, 8, 1), new Int3(9, 8, 2)], Entries(context, 5));

        // Both entries have x 9, but only the first is changed: its y becomes 0 and its z 1 + 5 =
        // 6. The next call finds no entry with x 3 and appends one.
        context.OverChallengeTaskListByX(5, 9, 0, 5, isAdd: true);
        context.OverChallengeTaskListByX(5, 3, 1, 1, isAdd: true);
        Assert.Equal([new Int3(9, 0, 6), new Int3(9, 8, 2), new Int3(3, 1, 1)], Entries(context, 5));

        context.OverChallengeTaskListByX(5, 3, 2, 4, isAdd: false);
        // With isOver true the values replace all three entries, and nothing is appended.
        context.AddChallengeTaskList(5, 7, 7, 7, isOver: true);
        Assert.Equal([new Int3(7, 7, 7), new Int3(7, 7, 7), new Int3(7, 7, 7)], Entries(context, 5));
    }

    /// <summary>
    /// Covers both ends of the range and the kinds just outside it. A kind is active once added and
    /// until completed, so completion makes the answer false.
    /// </summary>
    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(16, true)]
    [InlineData(17, false)]
    public void A_boss_challenge_is_one_of_the_kinds_12_to_16_while_active(int type, bool expected)
    {
        var context = Context(out var test);
        using var _ = test;
        context.AddChallengeTaskDic(type);

        Assert.Equal(expected, context.IsHaveBossChallenge());
        context.AddChallengeComp(type);
        Assert.False(context.IsHaveBossChallenge());
    }

    [Fact]
    public void Clearing_the_store_empties_kinds_completions_and_the_revive_and_damage_counters()
    {
        var context = Context(out var test);
        using var _ = test;
        context.AddChallengeTaskDic(4);
        context.AddChallengeComp(4);
        context.UsedRevive = true;
        context.NoDamageTime = 3f;

        context.ClearChallengeTaskDic();
        // Kind 4 was completed before the clearing. That it is active when added again shows that
        // its completion was cleared too, not just its list.
        context.AddChallengeTaskDic(4);

        Assert.True(context.IsHaveChallengeTaskData(4));
        Assert.False(context.UsedRevive);
        Assert.Equal(0f, context.NoDamageTime);
    }
}
