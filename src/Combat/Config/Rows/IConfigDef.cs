namespace Combat.Config.Rows;

/// <summary>A read-only configuration row of the outside game, found by its integer id (0 means none).</summary>
public interface IConfigDef
{
    int Id { get; }
}
