namespace Combat.Config.Rows;

/// <summary>
/// A read-only configuration row of the outside game, found by its integer id (0 means none). Each row interface
/// has a plain row class beside it (init-only properties, arrays empty and texts absent unless given) for a
/// <see cref="TableResourceLoader"/>; an outside loader may implement the interfaces with types of its own.
/// </summary>
public interface IConfigDef
{
    int Id { get; }
}
