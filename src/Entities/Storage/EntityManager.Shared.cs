namespace Entities;

public sealed partial class EntityManager
{
    // Shared values are interned: equal values get one id, so chunks compare ids instead of values.
    private readonly List<object> _sharedValues = new();
    private readonly Dictionary<object, int> _sharedIds = new();
    private readonly Dictionary<int, string> _names = new();

    internal int InternShared(object value)
    {
        if (_sharedIds.TryGetValue(value, out int id))
            return id;
        id = _sharedValues.Count;
        _sharedValues.Add(value);
        _sharedIds.Add(value, id);
        return id;
    }

    internal object SharedValue(int id) => _sharedValues[id];

    private int DefaultSharedValue(int typeId) => InternShared(Activator.CreateInstance(TypeManager.GetInfo(typeId).Type)!);

    private int[] DefaultSharedValues(Archetype archetype)
    {
        if (archetype.SharedPositions.Length == 0)
            return [];
        var values = new int[archetype.SharedPositions.Length];
        for (int i = 0; i < values.Length; i++)
            values[i] = DefaultSharedValue(archetype.Types[archetype.SharedPositions[i]]);
        return values;
    }

    /// <summary>Adds the shared component with a value, or changes its value; the entity moves to a chunk of that value.</summary>
    public void AddSharedComponent<T>(Entity entity, T value) where T : struct, ISharedComponent =>
        SetSharedRaw(entity, TypeId<T>.Value, value);

    public void SetSharedComponent<T>(Entity entity, T value) where T : struct, ISharedComponent =>
        SetSharedRaw(entity, TypeId<T>.Value, value);

    public T GetSharedComponent<T>(Entity entity) where T : struct, ISharedComponent
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        int position = ColumnIndex(chunk, TypeId<T>.Value, entity);
        return (T)SharedValue(chunk.SharedValues[Array.IndexOf(chunk.Archetype.SharedPositions, position)]);
    }

    internal void SetSharedRaw(Entity entity, int typeId, object value)
    {
        ref var slot = ref SlotOf(entity);
        var from = slot.Chunk!;
        int valueId = InternShared(value);
        var to = from.Archetype.Has(typeId) ? from.Archetype : WithType(from.Archetype, typeId);
        var values = SharedValuesFor(from, to);
        int at = Array.IndexOf(to.SharedPositions, to.IndexOf(typeId));
        if (to == from.Archetype && values[at] == valueId)
            return;
        values[at] = valueId;
        BeginStructuralChange();
        Move(entity, to, values);
    }

    /// <summary>Gives an entity a name for debugging and dumps.</summary>
    public void SetName(Entity entity, string name)
    {
        if (Exists(entity))
            _names[entity.Index] = name;
    }

    public string GetName(Entity entity) =>
        Exists(entity) && _names.TryGetValue(entity.Index, out var name) ? name : "";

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
            if (info.Kind != ComponentKind.Tag)
                text.Append(": ").Append(DescribeValue(GetBoxed(entity, arch.Types[i])));
            text.Append('\n');
        }
        return text.ToString();
    }

    private static string DescribeValue(object? value)
    {
        if (value == null)
            return "null";
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(BufferStore<>))
        {
            int length = (int)type.GetField(nameof(BufferStore<int>.Length))!.GetValue(value)!;
            var items = (Array)type.GetField(nameof(BufferStore<int>.Items))!.GetValue(value)!;
            var parts = new string[length];
            for (int i = 0; i < length; i++)
                parts[i] = DescribeFields(items.GetValue(i)!);
            return "[" + string.Join(", ", parts) + "]";
        }
        return type.IsValueType ? DescribeFields(value) : value.ToString() ?? type.Name;
    }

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
