namespace Entities;
/// <summary>A handle of an entity: an index into the world's slots and the version of that slot.</summary>
public readonly record struct Entity(int Index, int Version)
{
    public static readonly Entity Null = default;
    public bool IsNull => Index == 0 && Version == 0;
    public override string ToString() => $"Entity({Index}:{Version})";
}
