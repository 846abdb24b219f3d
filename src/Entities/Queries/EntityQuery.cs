using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>
/// A cached set of matching archetypes with optional change and shared-value filters. Iteration order is archetype
/// creation order, then chunk order, then slot order. Emptiness and counts honour the filters unless named otherwise.
/// </summary>
public sealed partial class EntityQuery
{
    internal readonly EntityManager Manager;
    private readonly int[] _all;
    private readonly bool[] _allReadOnly;
    private readonly int[] _any;
    private readonly int[] _none;
    private readonly QueryOptions _options;
    private readonly List<Archetype> _matching = new();
    private int _archetypesSeen;
    private int[] _changed;
    private int _sharedType;
    private int _sharedValue;
    private uint _manualVersion;

    internal EntityQuery(EntityManager manager, QueryBuilder builder)
    {
        Manager = manager;
        _all = new int[builder.All.Count];
        _allReadOnly = new bool[builder.All.Count];
        for (int i = 0; i < _all.Length; i++)
        {
            _all[i] = builder.All[i].TypeId;
            _allReadOnly[i] = builder.All[i].IsReadOnly;
        }
        _any = builder.AnyOf.ToArray();
        _none = builder.NoneOf.ToArray();
        _options = builder.Options;
        _changed = builder.Changed.ToArray();
    }

    /// <summary>The system whose last run the change filter compares with; null for queries made outside systems.</summary>
    internal SystemBase? Owner { get; set; }

    /// <summary>
    /// The version the change filter compares with: the owner's last run, or for a query without owner the version
    /// set here (0 passes every chunk written at any time).
    /// </summary>
    public uint FilterVersion
    {
        get => Owner?.LastSystemVersion ?? _manualVersion;
        set => _manualVersion = value;
    }

    public bool HasFilter => _changed.Length > 0 || _sharedType != 0;

    public void SetChangeFilter<T>() => _changed = [TypeId<T>.Value];

    public void SetSharedFilter<T>(T value) where T : struct, ISharedComponent
    {
        _sharedType = TypeId<T>.Value;
        _sharedValue = Manager.InternShared(value);
    }

    public void ResetFilter()
    {
        _changed = [];
        _sharedType = 0;
    }

    internal List<Archetype> Matching
    {
        get
        {
            var archetypes = Manager.Archetypes;
            while (_archetypesSeen < archetypes.Count)
            {
                var arch = archetypes[_archetypesSeen++];
                if (Matches(arch))
                    _matching.Add(arch);
            }
            return _matching;
        }
    }

    private bool Matches(Archetype arch)
    {
        foreach (int t in _all)
        {
            if (!arch.Has(t))
                return false;
        }
        if (_any.Length > 0)
        {
            bool found = false;
            foreach (int t in _any)
                found |= arch.Has(t);
            if (!found)
                return false;
        }
        foreach (int t in _none)
        {
            if (arch.Has(t))
                return false;
        }
        if (arch.IsPrefab && (_options & QueryOptions.IncludeTemplates) == 0 && !Names(TypeManager.PrefabId))
            return false;
        if (arch.IsDisabled && (_options & QueryOptions.IncludeDisabled) == 0 && !Names(TypeManager.DisabledId))
            return false;
        if ((_options & QueryOptions.FilterWriteClaims) != 0 && ClaimedAway(arch))
            return false;
        return true;
    }

    private bool Names(int typeId) => Array.IndexOf(_all, typeId) >= 0 || Array.IndexOf(_any, typeId) >= 0;

    private bool ClaimedAway(Archetype arch)
    {
        for (int i = 0; i < _all.Length; i++)
        {
            if (_allReadOnly[i])
                continue;
            foreach (var info in arch.Infos)
            {
                if (Array.IndexOf(info.Claims, _all[i]) >= 0 && !Names(info.Id))
                    return true;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool PassesFilter(Chunk chunk)
    {
        if (chunk.Count == 0)
            return false;
        if (_sharedType != 0)
        {
            var arch = chunk.Archetype;
            int position = Array.IndexOf(arch.SharedPositions, arch.IndexOf(_sharedType));
            if (position < 0 || chunk.SharedValues[position] != _sharedValue)
                return false;
        }
        if (_changed.Length > 0)
        {
            uint since = FilterVersion;
            bool changed = false;
            foreach (int t in _changed)
            {
                int index = chunk.Archetype.IndexOf(t);
                if (index >= 0 && IsNewer(chunk.ChangeVersions[index], since))
                    changed = true;
            }
            if (!changed)
                return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsNewer(uint version, uint since) => (int)(version - since) > 0;

    public bool IsEmptyIgnoreFilter
    {
        get
        {
            foreach (var arch in Matching)
            {
                foreach (var chunk in arch.Chunks)
                {
                    if (chunk.Count > 0)
                        return false;
                }
            }
            return true;
        }
    }

    public bool IsEmpty
    {
        get
        {
            foreach (var arch in Matching)
            {
                foreach (var chunk in arch.Chunks)
                {
                    if (PassesFilter(chunk))
                        return false;
                }
            }
            return true;
        }
    }

    public int CalculateEntityCount()
    {
        int n = 0;
        foreach (var arch in Matching)
        {
            foreach (var chunk in arch.Chunks)
            {
                if (PassesFilter(chunk))
                    n += chunk.Count;
            }
        }
        return n;
    }

    public int CalculateEntityCountWithoutFilters()
    {
        int n = 0;
        foreach (var arch in Matching)
            n += arch.EntityCount;
        return n;
    }

    /// <summary>The entity's position in this query's iteration order now, or -1 when the query does not see it.</summary>
    public int IndexOf(Entity entity)
    {
        if (!Manager.Exists(entity))
            return -1;
        var slot = Manager.Slots[entity.Index];
        int offset = 0;
        foreach (var arch in Matching)
        {
            foreach (var chunk in arch.Chunks)
            {
                if (!PassesFilter(chunk))
                    continue;
                if (chunk == slot.Chunk)
                    return offset + slot.Row;
                offset += chunk.Count;
            }
        }
        return -1;
    }

    public bool Matches(Entity entity)
    {
        if (!Manager.Exists(entity))
            return false;
        var chunk = Manager.Slots[entity.Index].Chunk!;
        return Matching.Contains(chunk.Archetype) && PassesFilter(chunk);
    }

    public ChunkEnumerable Chunks => new(this);

    public override string ToString()
    {
        var parts = new List<string>();
        foreach (int t in _all)
            parts.Add(TypeManager.GetInfo(t).Name);
        string text = "Query(" + string.Join(", ", parts);
        if (_any.Length > 0)
            text += "; any " + string.Join(", ", Array.ConvertAll(_any, t => TypeManager.GetInfo(t).Name));
        if (_none.Length > 0)
            text += "; none " + string.Join(", ", Array.ConvertAll(_none, t => TypeManager.GetInfo(t).Name));
        return text + ")";
    }
}
