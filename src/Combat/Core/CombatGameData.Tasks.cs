namespace Combat.Core;

// The outside game's task list. An index outside an array, or an array not yet made, changes nothing and reads
// as not shown, so a stray call cannot corrupt the record.
public sealed partial class CombatGameData
{
    public void NewTask(IReadOnlyList<int> values) => TaskComplete = CopyOf(values);

    public void NewProgress(IReadOnlyList<int> values) => Progress = CopyOf(values);

    public void NewShowComplete(IReadOnlyList<int> values) => ShowComplete = CopyOf(values);

    // Keeps the given array itself. Tasks already complete at the start count as shown.
    public void InitTask(int[] task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (TaskComplete != null)
            return;
        TaskComplete = task;
        Progress = new int[task.Length];
        ShowComplete = new int[task.Length];
        for (int i = 0; i < task.Length; i++)
            ShowComplete[i] = task[i] == 1 ? 1 : 0;
    }

    public int[]? GetTaskState() => TaskComplete;

    // A completion is never taken back.
    public void SetTaskState(int[] cur)
    {
        ArgumentNullException.ThrowIfNull(cur);
        if (TaskComplete == null)
            return;
        int common = Math.Min(TaskComplete.Length, cur.Length);
        for (int i = 0; i < common; i++)
        {
            if (cur[i] == 1)
                TaskComplete[i] = 1;
        }
    }

    public int[]? GetTaskProgress() => Progress;

    public void SetTaskProgress(int[] progress) => Progress = progress;

    public void SetTaskShowComplete(int index)
    {
        if (ShowComplete != null && (uint)index < (uint)ShowComplete.Length)
            ShowComplete[index] = 1;
    }

    public bool IsTaskShowComplete(int index) =>
        ShowComplete != null && (uint)index < (uint)ShowComplete.Length && ShowComplete[index] == 1;

    public int[]? GetShowComplete() => ShowComplete;

    private static int[] CopyOf(IReadOnlyList<int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var copy = new int[values.Count];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = values[i];
        return copy;
    }
}
