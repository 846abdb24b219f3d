namespace Entities;

/// <summary>A component type with the access a query asks for it.</summary>
public readonly record struct ComponentType(int TypeId, bool IsReadOnly)
{
    public static ComponentType ReadWrite<T>() => new(TypeId<T>.Value, false);

    public static ComponentType ReadOnly<T>() => new(TypeId<T>.Value, true);

    public static ComponentType FromType(Type type, bool readOnly = false) => new(TypeManager.GetId(type), readOnly);

    public static implicit operator ComponentType(Type type) => FromType(type);

    public ComponentTypeInfo Info => TypeManager.GetInfo(TypeId);

    public override string ToString() => Info.Name + (IsReadOnly ? " (read)" : "");
}

/// <summary>A handle of an archetype made by <see cref="EntityManager.CreateArchetype(ComponentType[])"/>.</summary>
public readonly struct EntityArchetype
{
    internal readonly Archetype? Value;

    internal EntityArchetype(Archetype value) => Value = value;

    public bool IsCreated => Value != null;

    /// <summary>The archetype's component types in type-id order, read-write; a new array each call.</summary>
    public ComponentType[] GetComponentTypes()
    {
        var types = Value?.Types ?? [];
        var result = new ComponentType[types.Length];
        for (int i = 0; i < types.Length; i++)
            result[i] = new ComponentType(types[i], false);
        return result;
    }

    public override string ToString() => Value?.ToString() ?? "[no archetype]";
}
