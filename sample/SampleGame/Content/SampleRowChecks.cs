using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Combat.Config.Rows;

namespace Game.Content;

/// <summary>
/// The checks every table row passes before a battle starts. By the kind of each field, for any row: floats are
/// finite, texts and lists have a bounded length, nested parts are checked the same way. By the rules
/// <see cref="SampleRowRules"/> declares for the row's type: references name rows that exist, counts, radii and
/// intervals are not negative, lists have the length their row needs. A refusal is one
/// <see cref="InvalidDataException"/> naming the file, the row and the field, and what to give instead.
/// </summary>
public static class SampleRowChecks
{
    /// <summary>The longest text a table may hold; a path is bounded by <see cref="MaxPathLength"/>.</summary>
    public const int MaxTextLength = 1024;

    public const int MaxPathLength = 260;

    /// <summary>The most entries a list or map of a table may hold.</summary>
    public const int MaxListLength = 4096;

    private static readonly Dictionary<Type, PropertyInfo[]> Properties = new();

    /// <summary>Checks every field of <paramref name="row"/> by its kind and by the rules of its type.</summary>
    public static void Check(RowCheck check, string file, object row)
    {
        ArgumentNullException.ThrowIfNull(check);
        ArgumentNullException.ThrowIfNull(row);
        check.File = file;
        check.Row = KeyOf(row);
        CheckKinds(check, "", row, 0);
        foreach (var (property, rule) in SampleRowRules.Of(row.GetType()))
        {
            check.Field = property.Name;
            rule(check, row, property.GetValue(row));
        }
    }

    /// <summary>
    /// Checks a whole table file that is one object, such as a battle: every field by its kind, named by its path
    /// inside the file.
    /// </summary>
    public static void CheckKinds(string file, object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var check = new RowCheck(null) { File = file, Row = "" };
        CheckKinds(check, "", root, 0);
    }

    /// <summary>The key a message names a row by: its id, or the path of a view row.</summary>
    public static string KeyOf(object row) => row switch
    {
        IConfigDef config => config.Id.ToString(CultureInfo.InvariantCulture),
        ViewRow view => view.Path,
        _ => "",
    };

    private static void CheckKinds(RowCheck check, string path, object value, int depth)
    {
        // Tables are shallow; the bound keeps a cycle of references from running away.
        if (depth > 8)
            return;
        foreach (var property in PropertiesOf(value.GetType()))
        {
            check.Field = path + property.Name;
            CheckValue(check, property.GetValue(value), depth);
        }
    }

    private static void CheckValue(RowCheck check, object? value, int depth)
    {
        switch (value)
        {
            case null or bool or int or byte or short or long or uint or Enum:
                return;
            case float single:
                if (!float.IsFinite(single))
                    check.Fail(single.ToString(CultureInfo.InvariantCulture), "a finite number");
                return;
            case double number:
                if (!double.IsFinite(number))
                    check.Fail(number.ToString(CultureInfo.InvariantCulture), "a finite number");
                return;
            case string text:
                if (text.Length > MaxTextLength)
                    check.Fail(text, $"a text of at most {MaxTextLength} characters");
                return;
            case IDictionary map:
                if (map.Count > MaxListLength)
                    check.Fail($"{map.Count} entries", $"at most {MaxListLength} entries");
                foreach (DictionaryEntry entry in map)
                {
                    CheckValue(check, entry.Key, depth + 1);
                    CheckValue(check, entry.Value, depth + 1);
                }
                return;
            case ICollection list:
                if (list.Count > MaxListLength)
                    check.Fail($"{list.Count} entries", $"at most {MaxListLength} entries");
                string field = check.Field;
                int index = 0;
                foreach (var item in list)
                {
                    check.Field = field;
                    if (item != null && IsPart(item.GetType()))
                        CheckKinds(check, field + "[" + PartKey(item, index) + "].", item, depth + 1);
                    else
                        CheckValue(check, item, depth + 1);
                    index++;
                }
                check.Field = field;
                return;
            default:
                if (IsPart(value.GetType()))
                    CheckKinds(check, check.Field + ".", value, depth + 1);
                return;
        }
    }

    // The sample's and the core's own record types are walked into; engine and system types are not.
    private static bool IsPart(Type type) =>
        type.IsClass && type != typeof(string) && type.Namespace is "Game.Content" or "Combat.Config.Rows";

    // A part of a list is named by its id, or a view by its path, else by its place.
    private static string PartKey(object item, int index) => item.GetType().GetProperty("Id") is { PropertyType.Name: nameof(Int32) } id
        ? "Id " + Convert.ToString(id.GetValue(item), CultureInfo.InvariantCulture)
        : item is ViewRow view ? view.Path : "#" + index.ToString(CultureInfo.InvariantCulture);

    private static PropertyInfo[] PropertiesOf(Type type)
    {
        lock (Properties)
        {
            if (!Properties.TryGetValue(type, out var properties))
            {
                properties = Array.FindAll(type.GetProperties(BindingFlags.Public | BindingFlags.Instance),
                    p => p.CanRead && p.GetIndexParameters().Length == 0);
                Properties[type] = properties;
            }
            return properties;
        }
    }
}

/// <summary>Where a check stands (file, row, field) and what it may ask the tables; its failures throw.</summary>
public sealed class RowCheck
{
    public RowCheck(SampleResourceLoader? loader) => Loader = loader;

    /// <summary>The tables references are looked up in; none while a file is checked on its own.</summary>
    public SampleResourceLoader? Loader { get; }

    public string File { get; set; } = "";
    public string Row { get; set; } = "";
    public string Field { get; set; } = "";

    [DoesNotReturn]
    public void Fail(string value, string expected) =>
        throw (Row.Length == 0
            ? SampleTableChecks.Fault(File, Field, value, expected)
            : SampleTableChecks.Fault(File, Row, Field, value, expected));

    [DoesNotReturn]
    public void Fail(int value, string expected) => Fail(value.ToString(CultureInfo.InvariantCulture), expected);
}
