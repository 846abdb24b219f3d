using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of a text's shown characters in one colour; none is the text's own colour.</summary>
public readonly record struct TextRun(int Start, int Length, Vector4? Color);

/// <summary>
/// Colour tags in texts: "&lt;color=#RRGGBB&gt;" or "&lt;color=\"#RRGGBB\"&gt;" (also with an alpha pair, or
/// quoted in single quotes) up to the matching "&lt;/color&gt;", nested to any depth. A tag that does not parse
/// stays in the text as it is written, and an unclosed tag colours to the end.
/// </summary>
public static class RichText
{
    private const string Close = "</color>";
    private const string Open = "<color=";

    /// <summary>The shown characters of <paramref name="text"/>, and its runs written into <paramref name="runs"/> after clearing it.</summary>
    public static string Parse(string text, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        var shown = new StringBuilder(text.Length);
        var colours = new Stack<Vector4>();
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int length, out Vector4? colour))
            {
                EndRun(runs, runStart, shown.Length, colours);
                if (colour is { } open)
                    colours.Push(open);
                else
                    colours.TryPop(out _);
                runStart = shown.Length;
                i += length;
                continue;
            }
            shown.Append(text[i]);
            i++;
        }
        EndRun(runs, runStart, shown.Length, colours);
        return shown.ToString();
    }

    /// <summary>A colour "#RRGGBB" or "#RRGGBBAA" as RGBA in [0, 1], or none when it is neither.</summary>
    public static Vector4? ParseHtmlColor(ReadOnlySpan<char> value)
    {
        if (value.Length is not (7 or 9) || value[0] != '#')
            return null;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
            return null;
        if (value.Length == 7)
            bits = (bits << 8) | 0xFF;
        return new Vector4(bits >> 24, (bits >> 16) & 0xFF, (bits >> 8) & 0xFF, bits & 0xFF) / 255f;
    }

    private static void EndRun(List<TextRun> runs, int start, int end, Stack<Vector4> colours)
    {
        if (end > start)
            runs.Add(new TextRun(start, end - start, colours.Count > 0 ? colours.Peek() : null));
    }

    private static bool TryTag(string text, int at, out int length, out Vector4? colour)
    {
        colour = null;
        length = 0;
        if (string.CompareOrdinal(text, at, Close, 0, Close.Length) == 0)
        {
            length = Close.Length;
            return true;
        }
        if (string.CompareOrdinal(text, at, Open, 0, Open.Length) != 0)
            return false;
        int end = text.IndexOf('>', at + Open.Length);
        if (end < 0)
            return false;
        var value = text.AsSpan(at + Open.Length, end - at - Open.Length);
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            value = value[1..^1];
        colour = ParseHtmlColor(value);
        if (colour == null)
            return false;
        length = end + 1 - at;
        return true;
    }
}
