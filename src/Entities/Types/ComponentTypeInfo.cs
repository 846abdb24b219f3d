namespace Entities;

/// <summary>What the world knows of one component type; made once per type, on first use.</summary>
public sealed class ComponentTypeInfo
{
    internal ComponentTypeInfo(int id, Type type, ComponentKind kind, bool isCleanup, int size, int[] entityOffsets, ColumnOps? ops)
    {
        IsEnableable = typeof(IEnableableComponent).IsAssignableFrom(type);
        if (IsEnableable && kind is not (ComponentKind.Tag or ComponentKind.Value))
            throw new ArgumentException(
                $"Component {type.FullName} is a {kind} component; only tags and value components can be enableable.");
        Id = id;
        Type = type;
        Kind = kind;
        IsCleanup = isCleanup;
        Size = size;
        EntityOffsets = entityOffsets;
        Ops = ops;
    }

    public int Id { get; }
    public Type Type { get; }
    public ComponentKind Kind { get; }
    public bool IsCleanup { get; }

    /// <summary>Whether the type has an enabled bit per row (see <see cref="IEnableableComponent"/>).</summary>
    public bool IsEnableable { get; }

    /// <summary>Among enableable types, numbered from 0 in the order they are registered; -1 for every other type.</summary>
    internal int EnableableIndex { get; set; } = -1;

    /// <summary>Bytes of one value (or one buffer element); 0 for tags, objects and shared components.</summary>
    public int Size { get; }

    /// <summary>Byte offsets of the <see cref="Entity"/> fields inside one value, for remapping deferred entities.</summary>
    internal int[] EntityOffsets { get; }

    internal ColumnOps? Ops { get; }

    /// <summary>Ids of the types this type claims the writing of.</summary>
    internal int[] Claims { get; set; } = [];

    internal bool HasColumn => Ops != null;

    public string Name => Type.Name;

    public override string ToString() => Type.FullName ?? Type.Name;
}
