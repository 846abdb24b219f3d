using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Text that came from outside the program (a server's answer, a name in a table) made fit for one log line: control,
/// format and line-separator characters are written as escapes ("\n", "\u001b"), so no name can split a line or drive a
/// terminal, and the text is cut to <see cref="MaxLength"/> characters with "…" after the cut.
/// </summary>
public static class LogText
{
    public const int MaxLength = 300;

    /// <summary>The text as a log line may carry it; none gives empty text. Text that needs nothing comes back as it is.</summary>
    public static string Of(string? text, int maxLength = MaxLength)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        bool cut = text.Length > maxLength;
        var kept = cut ? text.AsSpan(0, maxLength) : text.AsSpan();
        int first = IndexOfUnsafe(kept);
        if (first < 0)
            return cut ? string.Concat(kept, "…") : text;
        var result = new StringBuilder(kept.Length + 16);
        result.Append(kept[..first]);
        for (int i = first; i < kept.Length; i++)
        {
            char c = kept[i];
            if (!IsUnsafe(c))
            {
                result.Append(c);
                continue;
            }
            result.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        if (cut)
            result.Append('…');
        return result.ToString();
    }

    private static int IndexOfUnsafe(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text[i]))
                return i;
        }
        return -1;
    }

    // Control characters (escape sequences, line ends), format characters (direction overrides) and the Unicode line
    // and paragraph separators; a backslash is left as it is, so an escape is told from text only by its context.
    private static bool IsUnsafe(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
