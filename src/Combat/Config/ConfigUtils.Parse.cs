using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;

namespace Combat.Config;

// List texts of configuration rows: groups separated by "$", items by ",". The groups only separate; the
// result is every item of every group, in order.
public static partial class ConfigUtils
{
    private static readonly char[] ListSeparators = ['$', ','];

    // An empty item, an item that is not a decimal 32-bit integer, or one out of range throws FormatException.
    public static int[] ParseIntArray(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        string[] items = str.Split(ListSeparators);
        var result = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (!int.TryParse(items[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]))
                ThrowNotANumber(items[i], str, "a decimal 32-bit integer");
        }
        return result;
    }

    // "." is the decimal point. Items that parse to an infinity or NaN ("1e999", "NaN") are refused like any
    // other non-number, so configuration cannot carry them into the battle's arithmetic.
    public static float[] ParseFloatArray(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        string[] items = str.Split(ListSeparators);
        var result = new float[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (!float.TryParse(items[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i])
                || !float.IsFinite(result[i]))
                ThrowNotANumber(items[i], str, "a finite decimal number");
        }
        return result;
    }

    // Pairs the values up; an odd count has no pairing, so it gives no pairs at all.
    public static Vector2[] ParseFloat2Array(float[] arr)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (arr.Length == 0 || arr.Length % 2 != 0)
            return [];
        var result = new Vector2[arr.Length / 2];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Vector2(arr[2 * i], arr[2 * i + 1]);
        return result;
    }

    [DoesNotReturn]
    private static void ThrowNotANumber(string item, string text, string expected) =>
        throw new FormatException($"The item \"{item}\" of the list \"{text}\" is not {expected}; separate items with \",\" and groups with \"$\".");
}
