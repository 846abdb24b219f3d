using Combat.Config.Rows;

namespace Game.Content.Rows;

public sealed class BuffChangeStatRow : IBuffChangeStatDef
{
    public int Id { get; init; }
    public int Attr { get; init; }
    public float Value { get; init; }

    /// <summary>0 changes by an absolute value, anything else by a share.</summary>
    public float Type { get; init; }
}
