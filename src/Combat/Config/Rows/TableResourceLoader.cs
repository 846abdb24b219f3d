using System.Diagnostics.CodeAnalysis;

namespace Combat.Config.Rows;

/// <summary>
/// A loader whose rows are registered one by one under their table's row interface; everything else answers as the
/// empty loader does.
/// </summary>
public class TableResourceLoader : EmptyResourceLoader
{
    private readonly Dictionary<(Type Table, int Id), IConfigDef> _rows = new();

    /// <summary>
    /// Registers a row under the table of <typeparamref name="T"/>, replacing one of the same id; name the row
    /// interface, not the row class. A row may sit in several tables.
    /// </summary>
    public TableResourceLoader With<T>(T row) where T : class, IConfigDef
    {
        ArgumentNullException.ThrowIfNull(row);
        _rows[(typeof(T), row.Id)] = row;
        return this;
    }

    public override bool TryGetConfig<T>(int id, [NotNullWhen(true)] out T? config) where T : class
    {
        config = _rows.TryGetValue((typeof(T), id), out var row) ? (T)row : null;
        return config != null;
    }
}
