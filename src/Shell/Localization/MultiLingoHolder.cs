using Engine.Diagnostics;
using Engine.Storage;

namespace Shell.Localization;

/// <summary>
/// The game's texts by locale and id, registered by the game after the hand-over, with the current locale kept in
/// the preferences. A custom getter, when registered, answers every lookup in place of the tables. Main thread only.
/// </summary>
public static class MultiLingoHolder
{
    public const string CurrentLocaleKey = "MultiLingoHolder.CurrentLocale";

    private static StringGetter? _customGetter;
    private static string? _defaultLocale;

    /// <summary>Answers the text of an id in a locale, or none.</summary>
    public delegate string? StringGetter(string locale, int id);

    public static Dictionary<string, Dictionary<int, string>> Flattened { get; } = new(StringComparer.Ordinal);

    /// <summary>The stored locale, or the default locale when none is stored.</summary>
    public static string? CurrentLocale
    {
        get => Preferences.HasKey(CurrentLocaleKey) ? Preferences.GetString(CurrentLocaleKey) : _defaultLocale;
        set => Preferences.SetString(CurrentLocaleKey, value ?? "");
    }

    public static string? DefaultLocale => _defaultLocale;

    /// <summary>Stores the locale in lower case as the current one.</summary>
    public static void ChangeLocale(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        CurrentLocale = locale.ToLowerInvariant();
    }

    /// <summary>Copies the texts into the locale's table, replacing texts of the same id.</summary>
    public static void Register(string locale, IReadOnlyDictionary<int, string> dict, bool defaultLanguage)
    {
        ArgumentNullException.ThrowIfNull(locale);
        ArgumentNullException.ThrowIfNull(dict);
        if (!Flattened.TryGetValue(locale, out var table))
            Flattened[locale] = table = new Dictionary<int, string>();
        foreach (var (id, text) in dict)
            table[id] = text;
        if (defaultLanguage)
            _defaultLocale = locale;
    }

    /// <summary>Makes <paramref name="getter"/> answer every lookup, replacing an earlier one.</summary>
    public static void Register(string locale, StringGetter getter, bool defaultLanguage)
    {
        _customGetter = getter ?? throw new ArgumentNullException(nameof(getter));
        if (defaultLanguage)
            _defaultLocale = locale;
    }

    public static string Translate(int key, params object?[] args) => TranslateFor(key, CurrentLocale, args);

    /// <summary>
    /// The text of a key in a locale, falling back to the default locale, then to the key in decimal; key 0 is empty
    /// text. Arguments fill numbered placeholders; a text they cannot fill is logged and given unformatted.
    /// </summary>
    public static string TranslateFor(int key, string? locale, params object?[] args)
    {
        if (key == 0)
            return "";
        string decimalKey = key.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(locale))
            return decimalKey;
        string? text;
        if (_customGetter != null)
        {
            text = _customGetter(locale, key);
            if (text == null && _defaultLocale != null)
                text = _customGetter(_defaultLocale, key);
        }
        else
        {
            text = Lookup(locale, key);
            if (text == null && _defaultLocale != null)
                text = Lookup(_defaultLocale, key);
        }
        if (text == null)
            return decimalKey;
        if (args == null || args.Length == 0)
            return text;
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            EngineLog.LogError("format string error: " + text);
            return text;
        }
    }

    /// <summary>The text of a key in "chs", without arguments, as reports show it.</summary>
    public static string ForReport(int key) => TranslateFor(key, "chs");

    /// <summary>The text with every space replaced by two no-break spaces, so fitted texts do not break lines there.</summary>
    public static string ChangeSpace(string text) => (text ?? "").Replace(" ", "\u00A0\u00A0", StringComparison.Ordinal);

    /// <summary>The first entry whose locale matches the current one, ignoring case, or none.</summary>
    public static T? FirstMatch<T>(IEnumerable<T> entries, Func<T, string?> localeOf)
        where T : class
    {
        string? current = CurrentLocale;
        foreach (var entry in entries)
        {
            if (string.Equals(localeOf(entry), current, StringComparison.OrdinalIgnoreCase))
                return entry;
        }
        return null;
    }

    /// <summary>Forgets the tables, the getter and the default locale.</summary>
    public static void Clear()
    {
        Flattened.Clear();
        _customGetter = null;
        _defaultLocale = null;
    }

    private static string? Lookup(string locale, int key) =>
        Flattened.TryGetValue(locale, out var table) && table.TryGetValue(key, out var text) ? text : null;
}
