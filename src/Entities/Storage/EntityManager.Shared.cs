/*
 * Turns shared component values into small integer ids, which chunks hold in place of the values,
 * and keeps debug names and text dumps of entities. Setting a value interns it, builds the id
 * array of the target archetype and moves the entity to a chunk with those ids; reading goes from
 * the chunk's id back to the stored object. The id arrays come from a scratch array reused per
 * length, so they must be consumed before the next one of that length is requested.
 */
namespace Entities;

public sealed partial class EntityManager
{
    // Shared values are interned: equal values get one id, so chunks compare ids instead of values.
    private readonly List<object> _sharedValues = new();
    /// <summary>
    /// The id is the value's index in _sharedValues, so both collections must grow together.
    /// </summary>
    private readonly Dictionary<object, int> _sharedIds = new();
    // By slot index, so naming every new entity costs no hashing; grown only past the highest slot named so far.
    private string?[] _names = [];

    // Per shared type, the ids of values seen by value, so a frame that filters or sets a known value boxes nothing.
    private object?[] _sharedIdsByType = [];

    /// <summary>
    /// The typed dictionary is only a front cache: on a miss the boxed overload decides the id, so
    /// a value first interned as an object gets the same id here.
    /// </summary>
    internal int InternShared<T>(T value) where T : struct, ISharedComponent
    {
        int typeId = TypeId<T>.Value;
        // Growing to at least typeId + 1 covers the empty starting array: type 5 gives length 6,
        // and type 6 then gives 12.
        if (typeId >= _sharedIdsByType.Length)
            Array.Resize(ref _sharedIdsByType, Math.Max(typeId + 1, _sharedIdsByType.Length * 2));
        var ids = (Dictionary<T, int>?)_sharedIdsByType[typeId];
        if (ids == null)
            _sharedIdsByType[typeId] = ids = new Dictionary<T, int>();
        if (!ids.TryGetValue(value, out int id))
        {
            id = InternShared((object)value);
            ids.Add(value, id);
        }
        return id;
    }

    internal int InternShared(object value)
    {
        if (_sharedIds.TryGetValue(value, out int id))
            return id;
        // Read before the Add, so the count is the index the value is about to take.
        id = _sharedValues.Count;
        _sharedValues.Add(value);
        _sharedIds.Add(value, id);
        return id;
    }

    internal object SharedValue(int id) => _sharedValues[id];

    // Per shared type, one more than the id of its default value, once interned.
    private int[] _defaultSharedIds = [];

    private int DefaultSharedValue(int typeId)
    {
        if (typeId >= _defaultSharedIds.Length)
            Array.Resize(ref _defaultSharedIds, Math.Max(typeId + 1, _defaultSharedIds.Length * 2));
        ref int known = ref _defaultSharedIds[typeId];
        // Stored plus one because a fresh array holds zeros: a default interned as id 0 is kept as
        // 1, and 0 still means not interned yet.
        if (known == 0)
            known = InternShared(Activator.CreateInstance(TypeManager.GetInfo(typeId).Type)!) + 1;
        return known - 1;
    }

    /// <summary>
    /// The result runs parallel to SharedPositions, one id per shared type.
    /// </summary>
    private int[] DefaultSharedValues(Archetype archetype)
    {
        if (archetype.SharedPositions.Length == 0)
            return [];
        var values = SharedScratch(archetype.SharedPositions.Length);
        for (int i = 0; i < values.Length; i++)
            values[i] = DefaultSharedValue(archetype.Types[archetype.SharedPositions[i]]);
        return values;
    }

    /// <summary>Adds the shared component with a value, or changes its value; the entity moves to a chunk of that value.</summary>
    public void AddSharedComponent<T>(Entity entity, T value) where T : struct, ISharedComponent =>
        SetSharedId(entity, TypeId<T>.Value, InternShared(value));

    public void SetSharedComponent<T>(Entity entity, T value) where T : struct, ISharedComponent =>
        SetSharedId(entity, TypeId<T>.Value, InternShared(value));

    public T GetSharedComponent<T>(Entity entity) where T : struct, ISharedComponent
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int position = ColumnIndex(chunk, TypeId<T>.Value, entity);
        // SharedPositions lists column positions and SharedValues follows its order: with
        // positions [2, 5], column 5 reads SharedValues[1].
        return (T)SharedValue(chunk.SharedValues[Array.IndexOf(chunk.Archetype.SharedPositions, position)]);
    }

    internal void SetSharedRaw(Entity entity, int typeId, object value) => SetSharedId(entity, typeId, InternShared(value));

    /// <summary>
    /// Adding and changing share this path; an entity lacking the type first gets the archetype
    /// that includes it.
    /// </summary>
    private void SetSharedId(Entity entity, int typeId, int valueId)
    {
        ref var slot = ref SlotOf(entity);
        var from = slot.Chunk!;
        var to = from.Archetype.Has(typeId) ? from.Archetype : WithType(from.Archetype, typeId);
        var values = SharedValuesFor(from, to);
        int at = Array.IndexOf(to.SharedPositions, to.IndexOf(typeId));
        // An unchanged id returns before the structural change, so the order version stays put and
        // the call is allowed during iteration. A newly added type must still move, even when its
        // value is the default.
        if (to == from.Archetype && values[at] == valueId)
            return;
        // Written to the scratch array, not the source chunk's ids, which its other entities still
        // rely on.
        values[at] = valueId;
        BeginStructuralChange();
        Move(entity, to, values);
    }

    /// <summary>Gives an entity a name for debugging and dumps.</summary>
    public void SetName(Entity entity, string name)
    {
        if (!Exists(entity))
            return;
        // The first name reserves at least 64 entries; from 64, index 200 gives max(201, 128) =
        // 201.
        if (entity.Index >= _names.Length)
            Array.Resize(ref _names, Math.Max(entity.Index + 1, Math.Max(64, _names.Length * 2)));
        _names[entity.Index] = name;
    }

    /// <summary>
    /// A missing entity and an unnamed one both give an empty string.
    /// </summary>
    public string GetName(Entity entity) =>
        Exists(entity) && entity.Index < _names.Length ? _names[entity.Index] ?? "" : "";

    /// <summary>A readable list of an entity's components and values, one per line.</summary>
    public string Describe(Entity entity)
    {
        if (!Exists(entity))
            return $"{entity}: does not exist";
        var text = new System.Text.StringBuilder();
        string name = GetName(entity);
        text.Append(entity).Append(name.Length > 0 ? " \"" + name + "\"" : "").Append('\n');
        var arch = Slots[entity.Index].Chunk!.Archetype;
        for (int i = 0; i < arch.Types.Length; i++)
        {
            var info = arch.Infos[i];
            text.Append("  ").Append(info.Name);
            // Tags are listed by name alone.
            if (info.Kind != ComponentKind.Tag)
                text.Append(": ").Append(DescribeValue(GetBoxed(entity, arch.Types[i])));
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Buffers print element by element, structs by their fields, and other objects through
    /// ToString.
    /// </summary>
    private static string DescribeValue(object? value)
    {
        if (value == null)
            return "null";
        var type = value.GetType();
        if (value is IBufferStore buffer)
        {
            var parts = new string[buffer.Length];
            for (int i = 0; i < parts.Length; i++)
                parts[i] = DescribeFields(buffer.ElementAt(i));
            return "[" + string.Join(", ", parts) + "]";
        }
        return type.IsValueType ? DescribeFields(value) : value.ToString() ?? type.Name;
    }

    /// <summary>
    /// Reads public instance fields only, so a struct with X = 1 and Y = 2 gives {X=1, Y=2}; a type
    /// without such fields, such as int, falls back to ToString.
    /// </summary>
    private static string DescribeFields(object value)
    {
        var fields = value.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        if (fields.Length == 0)
            return value.ToString() ?? "";
        var parts = new string[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            parts[i] = fields[i].Name + "=" + fields[i].GetValue(value);
        return "{" + string.Join(", ", parts) + "}";
    }
}
