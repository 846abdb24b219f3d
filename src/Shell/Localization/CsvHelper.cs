using System.Globalization;
using System.Text;

namespace Shell.Localization;

/// <summary>Reads CSV text with quoted fields, and writes translation sheets.</summary>
public static class CsvHelper
{
    /// <summary>
    /// The rows of CSV text. A quoted field keeps its commas and line breaks, a doubled quote in it is one quote; a
    /// final line break adds no row, and an empty line is a row of one empty field.
    /// </summary>
    public static List<string[]> Read(string csvContent)
    {
        ArgumentNullException.ThrowIfNull(csvContent);
        string text = csvContent.Replace("\r\n", "\n", StringComparison.Ordinal);
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool inQuotes = false;
        bool pending = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inQuotes)
            {
                if (c != '"')
                {
                    field.Append(c);
                    continue;
                }
                char next = i + 1 < text.Length ? text[i + 1] : '\0';
                if (next == '\n' || next == ',')
                    inQuotes = false;
                else if (next == '"')
                {
                    field.Append('"');
                    i++;
                }
                continue;
            }
            switch (c)
            {
                case '\n':
                    row.Add(field.ToString());
                    field.Clear();
                    rows.Add(row.ToArray());
                    row.Clear();
                    pending = false;
                    break;
                case '"':
                    inQuotes = true;
                    pending = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    pending = true;
                    break;
                default:
                    field.Append(c);
                    pending = true;
                    break;
            }
        }
        if (pending || row.Count > 0 || field.Length > 0)
        {
            row.Add(field.ToString());
            rows.Add(row.ToArray());
        }
        return rows;
    }

    /// <summary>
    /// Writes a translation sheet: the header, then per text a line with its 1-based position, the text and two
    /// empty fields. Backslashes are dropped; a field with a quote, a comma or a line break is quoted, so no field
    /// can split its row.
    /// </summary>
    public static void Write(IReadOnlyList<string> texts, string header, string saveFilePath)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(header);
        var output = new StringBuilder(header);
        for (int i = 0; i < texts.Count; i++)
        {
            output.Append('\n').Append((i + 1).ToString(CultureInfo.InvariantCulture));
            output.Append(',').Append(Field(texts[i])).Append(',').Append(',');
        }
        File.WriteAllText(saveFilePath, output.ToString());
    }

    private static string Field(string text)
    {
        string stripped = (text ?? "").Replace("\\", "", StringComparison.Ordinal);
        if (stripped.AsSpan().IndexOfAny("\",\n\r") < 0)
            return stripped;
        return "\"" + stripped.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
