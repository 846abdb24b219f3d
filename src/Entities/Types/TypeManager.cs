using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Entities;

/// <summary>
/// The process-wide registry of component types. Ids are small integers given on first use and never reused;
/// <see cref="TypeId{T}"/> holds them in static generic slots so hot paths read a constant.
/// </summary>
public static class TypeManager
{
    private static readonly object Gate = new();
    private static ComponentTypeInfo[] _infos = new ComponentTypeInfo[256];
    private static readonly Dictionary<Type, int> ByType = new();
    private static int _count = 1; // id 0 is no type
    private static int _enableableCount;

    public static readonly int PrefabId = TypeId<Prefab>.Value;
    public static readonly int DisabledId = TypeId<Disabled>.Value;
    public static readonly int CleanupEntityId = TypeId<CleanupEntity>.Value;

    /// <summary>How many ids are given so far, plus one for the unused id 0.</summary>
    public static int Count => Volatile.Read(ref _count);

    public static int GetId<T>() => TypeId<T>.Value;

    public static ComponentTypeInfo GetInfo(int id) => _infos[id];

    public static ComponentTypeInfo GetInfo<T>() => _infos[TypeId<T>.Value];

    /// <summary>The id of a type known only at run time, registering it when new.</summary>
    public static int GetId(Type type)
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out int id))
                return id;
        }
        var slot = typeof(TypeId<>).MakeGenericType(type).GetField(nameof(TypeId<int>.Value))!;
        try
        {
            return (int)slot.GetValue(null)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    internal static int Register<T>()
    {
        var type = typeof(T);
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out int existing))
                return existing;
            var info = Describe<T>(_count);
            if (info.IsEnableable)
                info.EnableableIndex = _enableableCount++;
            if (_count == _infos.Length)
                Array.Resize(ref _infos, _infos.Length * 2);
            _infos[_count] = info;
            ByType.Add(type, _count);
            ResolveClaims(info);
            return _count++;
        }
    }

    private static ComponentTypeInfo Describe<T>(int id)
    {
        var type = typeof(T);
        bool isCleanup = typeof(ICleanupComponent).IsAssignableFrom(type);
        if (!type.IsValueType)
            return new ComponentTypeInfo(id, type, ComponentKind.Object, isCleanup, 0, [], new ObjectColumnOps<T>());
        if (typeof(ISharedComponent).IsAssignableFrom(type))
            return new ComponentTypeInfo(id, type, ComponentKind.Shared, isCleanup, 0, [], null);

        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            throw new ArgumentException(
                $"Component {type.FullName} holds object references; make it a class (an object component) or an ISharedComponent.");
        bool isBuffer = typeof(IBufferElement).IsAssignableFrom(type);
        int size = Unsafe.SizeOf<T>();
        int[] offsets = FindEntityOffsets<T>();
        if (isBuffer)
        {
            var ops = (ColumnOps)Activator.CreateInstance(typeof(BufferColumnOps<>).MakeGenericType(type))!;
            return new ComponentTypeInfo(id, type, ComponentKind.Buffer, isCleanup, size, offsets, ops);
        }
        if (type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0)
            return new ComponentTypeInfo(id, type, ComponentKind.Tag, isCleanup, 0, [], null);
        var valueOps = (ColumnOps)Activator.CreateInstance(typeof(ValueColumnOps<>).MakeGenericType(type))!;
        return new ComponentTypeInfo(id, type, ComponentKind.Value, isCleanup, size, offsets, valueOps);
    }

    // Managed layout can differ from the marshalled one (bool, char), so offsets are found by writing a distinct
    // sentinel into each entity field of a boxed value and locating its bytes.
    private static int[] FindEntityOffsets<T>()
    {
        var paths = new List<FieldInfo[]>();
        CollectEntityFields(typeof(T), [], paths, 0);
        var offsets = new int[paths.Count];
        Span<byte> pattern = stackalloc byte[Unsafe.SizeOf<Entity>()];
        for (int i = 0; i < paths.Count; i++)
        {
            object boxed = default(T)!;
            var sentinel = new Entity(0x5EC0_0000 + i, 0x7A11_0000 + i);
            SetPath(ref boxed, paths[i], 0, sentinel);
            T value = (T)boxed;
            var bytes = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref value), Unsafe.SizeOf<T>());
            MemoryMarshal.Write(pattern, in sentinel);
            offsets[i] = bytes.IndexOf(pattern);
        }
        Array.Sort(offsets);
        return offsets;
    }

    private static void CollectEntityFields(Type t, FieldInfo[] prefix, List<FieldInfo[]> into, int depth)
    {
        if (depth > 8)
            return;
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = field.FieldType;
            if (!ft.IsValueType || ft.IsPrimitive || ft.IsEnum || ft.IsPointer)
                continue;
            FieldInfo[] path = [.. prefix, field];
            if (ft == typeof(Entity))
                into.Add(path);
            else
                CollectEntityFields(ft, path, into, depth + 1);
        }
    }

    private static void SetPath(ref object boxed, FieldInfo[] path, int at, Entity value)
    {
        if (at == path.Length - 1)
        {
            path[at].SetValue(boxed, value);
            return;
        }
        object inner = path[at].GetValue(boxed)!;
        SetPath(ref inner, path, at + 1, value);
        path[at].SetValue(boxed, inner);
    }

    // Claims name types that may be registered later, so both directions are resolved at every registration.
    private static void ResolveClaims(ComponentTypeInfo info)
    {
        var attribute = info.Type.GetCustomAttribute<ClaimsAttribute>();
        if (attribute != null)
        {
            var claimed = new List<int>();
            foreach (var t in attribute.Claimed)
            {
                if (ByType.TryGetValue(t, out int cid))
                    claimed.Add(cid);
            }
            info.Claims = claimed.ToArray();
        }
        for (int i = 1; i < _count; i++)
        {
            var other = _infos[i];
            var otherAttribute = other.Type.GetCustomAttribute<ClaimsAttribute>();
            if (otherAttribute != null && Array.IndexOf(otherAttribute.Claimed, info.Type) >= 0 && Array.IndexOf(other.Claims, info.Id) < 0)
                other.Claims = [.. other.Claims, info.Id];
        }
    }
}

/// <summary>The id of component type <typeparamref name="T"/>, given on first use.</summary>
public static class TypeId<T>
{
    public static readonly int Value = TypeManager.Register<T>();
}

/// <summary>The number of enableable type <typeparamref name="T"/> among enableable types; -1 when it is not one.</summary>
internal static class EnableableIndex<T>
{
    public static readonly int Value = TypeManager.GetInfo(TypeId<T>.Value).EnableableIndex;
}
