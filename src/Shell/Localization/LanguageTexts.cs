using System.Globalization;

namespace Shell.Localization;

/// <summary>
/// The boot texts, by integer id, from a CSV table with one column per language. A missing text shows as its id.
/// Main thread only.
/// </summary>
public static class LanguageTexts
{
    public static Dictionary<int, string> Dict { get; } = new();

    /// <summary>
    /// Adds the texts of one language to <see cref="Dict"/>, overwriting repeated ids; an empty cell of another
    /// language falls back to the default language's cell. Throws when a language column is missing, an id is not an
    /// integer or a row is too short; rows before the faulty one stay.
    /// </summary>
    public static void Load(string content, string? languageName, string defaultLanguageName)
    {
        ArgumentNullException.ThrowIfNull(defaultLanguageName);
        var rows = CsvHelper.Read(content);
        string wanted = (string.IsNullOrEmpty(languageName) ? defaultLanguageName : languageName).ToLowerInvariant();
        if (rows.Count == 0)
            throw new InvalidDataException("Can't find language: " + wanted);
        var header = rows[0];
        int defaultColumn = Array.IndexOf(header, defaultLanguageName);
        int wantedColumn = Array.IndexOf(header, wanted);
        if (defaultColumn < 0 || wantedColumn < 0)
            throw new InvalidDataException("Can't find language: " + wanted);
        for (int i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            int id = int.Parse(row[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            string text = row[wantedColumn];
            if (wantedColumn != defaultColumn && text.Length == 0)
                text = row[defaultColumn];
            Dict[id] = text;
        }
    }

    public static string Text(int id) => Dict.TryGetValue(id, out var text) ? text : id.ToString(CultureInfo.InvariantCulture);

    public static void Clear() => Dict.Clear();
}
