/*
 * Copies configuration arrays into fixed-capacity lists, one method for each element type and list
 * size used here. All of them take the same path: values are added in row order until TryAdd
 * refuses one, then Cut logs the loss through ReportCut and returns what fitted. The what and
 * rowId arguments serve only the log line, and an empty array gives an empty list with no log.
 */
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

// Configuration lists copied into the fixed-capacity lists of template records. A list longer than the record holds
// is cut to its capacity and reported, so one long row does not stop the whole battle's templates.
internal static class FixedLists
{
    public static FixedList32Bytes<int> Ints32(int[] values, string what, int rowId)
    {
        var list = default(FixedList32Bytes<int>);
        foreach (int value in values)
        {
            // TryAdd fails only on the value after the last free slot, so a row that fills the
            // list exactly passes unreported and one value more leads to Cut.
            if (!list.TryAdd(value))
                return Cut(list, values.Length, FixedList32Bytes<int>.Capacity, what, rowId);
        }
        return list;
    }

    public static FixedList64Bytes<int> Ints64(int[] values, string what, int rowId)
    {
        var list = default(FixedList64Bytes<int>);
        foreach (int value in values)
        {
            if (!list.TryAdd(value))
                return Cut(list, values.Length, FixedList64Bytes<int>.Capacity, what, rowId);
        }
        return list;
    }

    public static FixedList128Bytes<int> Ints128(int[] values, string what, int rowId)
    {
        var list = default(FixedList128Bytes<int>);
        foreach (int value in values)
        {
            if (!list.TryAdd(value))
                return Cut(list, values.Length, FixedList128Bytes<int>.Capacity, what, rowId);
        }
        return list;
    }

    public static FixedList32Bytes<float> Floats32(ReadOnlySpan<float> values, string what, int rowId)
    {
        var list = default(FixedList32Bytes<float>);
        foreach (float value in values)
        {
            if (!list.TryAdd(value))
                return Cut(list, values.Length, FixedList32Bytes<float>.Capacity, what, rowId);
        }
        return list;
    }

    public static FixedList128Bytes<float> Floats128(float[] values, string what, int rowId)
    {
        var list = default(FixedList128Bytes<float>);
        foreach (float value in values)
        {
            if (!list.TryAdd(value))
                return Cut(list, values.Length, FixedList128Bytes<float>.Capacity, what, rowId);
        }
        return list;
    }

    /// <summary>
    /// The count is the full length of the source array, not the number kept, so the log shows how
    /// much was lost.
    /// </summary>
    private static T Cut<T>(T list, int count, int capacity, string what, int rowId)
    {
        ReportCut(what, rowId, count, capacity);
        return list;
    }

    /// <summary>
    /// Only logs and does not throw; the cutting itself is up to the caller.
    /// </summary>
    public static void ReportCut(string what, int rowId, int count, int capacity) =>
        Log.Error($"{what} of row {rowId} lists {count} values; the template keeps the first {capacity}.");
}
