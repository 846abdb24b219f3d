using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Game.Content;

/// <summary>
/// Says where in a table a JSON fault lies in the table's own terms: the row by its id (or its key in a map of rows)
/// rather than its position, then the field, then what the reader found and what to give instead.
/// </summary>
internal static partial class JsonFaults
{
    /// <summary>
    /// "row 13, field Speed: ..." for a fault inside a row of a list of rows (or of a list inside the file);
    /// "row 1001: ..." inside a map whose keys are rows, when <paramref name="keyedRows"/>; the reader's own text
    /// with its path otherwise.
    /// </summary>
    public static string Describe(byte[] json, JsonException fault, bool keyedRows)
    {
        string reason = Reason(fault);
        if (fault.Path is not { Length: > 1 } path)
            return reason;
        var segments = Segments().Matches(path[1..]).Select(m => m.Value).ToList();
        int row = segments.FindLastIndex(s => s.StartsWith('['));
        if (row < 0 && keyedRows)
            return $"row {segments[0].TrimStart('.')}{Field(segments, 1)}: {reason}";
        if (row < 0)
            return $"at {path}: {reason}";
        string list = string.Concat(segments.Take(row)).TrimStart('.');
        string id = RowId(json, segments.Take(row + 1)) ?? "#" + segments[row].Trim('[', ']');
        return $"{(list.Length > 0 ? list + " " : "")}row {id}{Field(segments, row + 1)}: {reason}";
    }

    private static string Field(List<string> segments, int from)
    {
        string field = string.Concat(segments.Skip(from)).TrimStart('.');
        return field.Length == 0 ? "" : ", field " + field;
    }

    // The reader's text without the position it appends, which names the row by its index.
    private static string Reason(JsonException fault)
    {
        string text = fault.Message;
        int at = text.IndexOf(" Path: ", StringComparison.Ordinal);
        text = at < 0 ? text : text[..at];
        if (text.StartsWith("Duplicate propert", StringComparison.Ordinal))
            return text + " Give each field and each key once.";
        if (text.Contains("could not be mapped", StringComparison.Ordinal))
            return text + " Check its spelling against the fields of the row.";
        return text;
    }

    // The id of the row the segments lead to, read again leniently since the strict read failed.
    private static string? RowId(byte[] json, IEnumerable<string> segments)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var element = document.RootElement;
            foreach (string segment in segments)
            {
                if (segment.StartsWith('['))
                {
                    int index = int.Parse(segment.AsSpan(1, segment.Length - 2), CultureInfo.InvariantCulture);
                    if (element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength())
                        return null;
                    element = element[index];
                }
                else if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(segment.TrimStart('.'), out element))
                {
                    return null;
                }
            }
            return element.ValueKind == JsonValueKind.Object && element.TryGetProperty("Id", out var id) && id.TryGetInt32(out int value)
                ? value.ToString(CultureInfo.InvariantCulture)
                : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException)
        {
            return null;
        }
    }

    // ".name" or "[index]"; names in brackets and quotes (keys with dots) are left whole.
    [GeneratedRegex(@"\.[^.\[]+|\['[^']*'\]|\[\d+\]")]
    private static partial Regex Segments();
}
