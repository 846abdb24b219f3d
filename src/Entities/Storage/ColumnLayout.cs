namespace Entities;

/// <summary>A column of an archetype: its position among the types and how its slots are copied.</summary>
internal readonly struct ColumnLayout
{
    public readonly int Position;

    /// <summary>Bytes per slot for unmanaged values; <see cref="ReferenceSlot"/> for object and buffer columns.</summary>
    public readonly int Size;

    /// <summary>Set for buffer columns, whose new slots need a store of their own.</summary>
    public readonly ColumnOps? BufferOps;

    public const int ReferenceSlot = -1;

    public ColumnLayout(int position, ComponentTypeInfo info)
    {
        Position = position;
        Size = info.Kind == ComponentKind.Value ? info.Size : ReferenceSlot;
        BufferOps = info.Kind == ComponentKind.Buffer ? info.Ops : null;
    }
}
