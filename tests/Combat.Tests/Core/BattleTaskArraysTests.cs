/*
 * Tests the three parallel task arrays of the battle record: completion state, progress, and which
 * completions were already shown. InitTask sets up all three, and only once, while each New method
 * fills a single array from given values. The other methods read or update entries by index and
 * must cope with missing arrays and with indexes or lengths that do not fit.
 */
using Combat.Core;

namespace Combat.Tests.Core;

public sealed class BattleTaskArraysTests
{
    [Fact]
    public void Initialising_keeps_the_array_and_shows_tasks_complete_at_the_start()
    {
        var data = new CombatGameData();
        int[] task = [1, 0, 2, 1];

        // The given array itself becomes the state, and progress gets zeros of the same length.
        // Only a state of 1 counts as already shown, so 1, 0, 2, 1 gives 1, 0, 0, 1.
        data.InitTask(task);

        Assert.Same(task, data.GetTaskState());
        Assert.Equal(new[] { 0, 0, 0, 0 }, data.GetTaskProgress());
        Assert.Equal(new[] { 1, 0, 0, 1 }, data.GetShowComplete());
    }

    [Fact]
    public void A_second_initialisation_leaves_the_first_arrays_in_place()
    {
        var data = new CombatGameData();
        int[] first = [0, 1];
        data.InitTask(first);
        var progress = data.Progress;

        data.InitTask([1, 1, 1]);

        Assert.Same(first, data.TaskComplete);
        Assert.Same(progress, data.Progress);
    }

    [Fact]
    public void A_shorter_state_updates_the_common_indexes_and_never_takes_a_completion_back()
    {
        var data = new CombatGameData();
        data.InitTask([0, 1, 0, 0]);

        // Index 0 rises to 1, index 1 keeps its 1 although the new state says 0, and the two
        // indexes beyond the shorter array are untouched.
        data.SetTaskState([1, 0]);

        Assert.Equal(new[] { 1, 1, 0, 0 }, data.TaskComplete);
    }

    [Fact]
    public void A_state_without_a_task_list_is_ignored()
    {
        var data = new CombatGameData();

        data.SetTaskState([1]);

        Assert.Null(data.TaskComplete);
    }

    [Fact]
    public void New_arrays_are_copies_of_the_given_values()
    {
        var data = new CombatGameData();
        var values = new List<int> { 0, 1 };

        data.NewTask(values);
        data.NewProgress(values);
        data.NewShowComplete(values);
        // Changing the source shows that the arrays are not tied to it, unlike InitTask, which
        // keeps the caller's array.
        values[0] = 9;

        Assert.Equal(new[] { 0, 1 }, data.TaskComplete);
        Assert.Equal(new[] { 0, 1 }, data.Progress);
        Assert.Equal(new[] { 0, 1 }, data.ShowComplete);
        Assert.NotSame(data.TaskComplete, data.Progress);
    }

    /// <summary>
    /// These are the indexes just outside a list of two. Writing there is ignored and reading gives
    /// false, rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Marking_shown_outside_the_list_changes_nothing(int index)
    {
        var data = new CombatGameData();
        data.InitTask([0, 0]);

        data.SetTaskShowComplete(index);

        Assert.Equal(new[] { 0, 0 }, data.ShowComplete);
        Assert.False(data.IsTaskShowComplete(index));
    }

    [Fact]
    public void Marking_shown_before_any_list_exists_changes_nothing()
    {
        var data = new CombatGameData();

        data.SetTaskShowComplete(0);

        Assert.Null(data.ShowComplete);
        Assert.False(data.IsTaskShowComplete(0));
    }

    [Fact]
    public void A_task_marked_shown_reads_as_shown()
    {
        var data = new CombatGameData();
        data.InitTask([0, 0]);

        data.SetTaskShowComplete(1);

        Assert.True(data.IsTaskShowComplete(1));
        Assert.False(data.IsTaskShowComplete(0));
    }
}
