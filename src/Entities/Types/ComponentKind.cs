namespace Entities;

/// <summary>How a component type is stored.</summary>
public enum ComponentKind : byte
{
    /// <summary>An unmanaged struct with fields, one value per entity in a chunk column.</summary>
    Value,
    /// <summary>A struct without fields: only a member of the archetype, no column.</summary>
    Tag,
    /// <summary>A dynamic buffer of unmanaged elements per entity.</summary>
    Buffer,
    /// <summary>A class reference per entity.</summary>
    Object,
    /// <summary>A value shared by every entity of a chunk.</summary>
    Shared,
}
