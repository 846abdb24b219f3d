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
    // The ids of the matching archetypes, in the same order.
    private int[] _matchingIds = new int[8];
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
                if (Matches(arch, out var filter))
                {
                    if (_matching.Count == _matchingIds.Length)
                        Array.Resize(ref _matchingIds, _matchingIds.Length * 2);
                    _matchingIds[_matching.Count] = arch.Id;
                    _matching.Add(arch);
                    _filters.Add(filter);
                }
            }
            return _matching;
        }
    }

    /// <summary>Per archetype of <see cref="Matching"/> (read it first), what its enabled bits must show; null when nothing.</summary>
    internal List<EnabledFilter?> Filters => _filters;

    private readonly List<EnabledFilter?> _filters = new();

    // A chunk of a matched archetype without enabled bits to test where rows were found last: while it holds rows,
    // the query is not empty. Chunks never change archetype, and one dropped from its archetype holds none.
    private Chunk? _lastFull;

    // A disabled enableable type counts as absent: a type the archetype holds that the query excludes, or that alone
    // meets its any-of set, leaves the test to the rows' bits.
    private bool Matches(Archetype arch, out EnabledFilter? filter)
    {
        filter = null;
        List<int>? all = null, none = null, any = null;
        foreach (int t in _all)
        {
            if (!arch.Has(t))
                return false;
            int e = arch.EnableableIndexOf(t);
            if (e >= 0)
                (all ??= new()).Add(e);
        }
        if (_any.Length > 0)
        {
            bool met = false, found = false;
            foreach (int t in _any)
            {
                if (!arch.Has(t))
                    continue;
                found = true;
                int e = arch.EnableableIndexOf(t);
                if (e >= 0)
                    (any ??= new()).Add(e);
                else
                    met = true;
            }
            if (!found)
                return false;
            if (met)
                any = null;
        }
        foreach (int t in _none)
        {
            if (!Excludes(arch, t, ref none))
                return false;
        }
        if (arch.IsPrefab && (_options & QueryOptions.IncludeTemplates) == 0 && !Names(TypeManager.PrefabId)
            && !Excludes(arch, TypeManager.PrefabId, ref none))
            return false;
        if (arch.IsDisabled && (_options & QueryOptions.IncludeDisabled) == 0 && !Names(TypeManager.DisabledId)
            && !Excludes(arch, TypeManager.DisabledId, ref none))
            return false;
        if ((_options & QueryOptions.FilterWriteClaims) != 0 && ClaimedAway(arch))
            return false;
        if (all != null || none != null || any != null)
            filter = new EnabledFilter(all?.ToArray() ?? [], none?.ToArray() ?? [], any?.ToArray() ?? []);
        return true;
    }

    // False when the archetype holds the type for good; an enableable type leaves it to the bits.
    private static bool Excludes(Archetype arch, int typeId, ref List<int>? none)
    {
        if (!arch.Has(typeId))
            return true;
        int e = arch.EnableableIndexOf(typeId);
        if (e < 0)
            return false;
        (none ??= new()).Add(e);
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

    /// <summary>
    /// Whether the query matches no entity, ignoring its change and shared-value filters; a disabled enableable
    /// component still counts as absent.
    /// </summary>
    public bool IsEmptyIgnoreFilter
    {
        get
        {
            // Systems ask this before every update, and the rows found last time are usually still there.
            if (_lastFull is { Count: > 0 })
                return false;
            var matching = Matching;
            var rows = Manager.ArchetypeRows;
            for (int a = 0; a < matching.Count; a++)
            {
                if (rows[_matchingIds[a]] == 0)
                    continue;
                var filter = _filters[a];
                foreach (var chunk in matching[a].Chunks)
                {
                    if (chunk.Count == 0)
                        continue;
                    if (filter == null)
                    {
                        _lastFull = chunk;
                        return false;
                    }
                    if (filter.Evaluate(chunk) != EnabledPass.None)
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
            var matching = Matching;
            var rows = Manager.ArchetypeRows;
            for (int a = 0; a < matching.Count; a++)
            {
                if (rows[_matchingIds[a]] == 0)
                    continue;
                var filter = _filters[a];
                foreach (var chunk in matching[a].Chunks)
                {
                    if (PassesFilter(chunk) && (filter == null || filter.Evaluate(chunk) != EnabledPass.None))
                        return false;
                }
            }
            return true;
        }
    }

    public int CalculateEntityCount()
    {
        int n = 0;
        var matching = Matching;
        var rows = Manager.ArchetypeRows;
        for (int a = 0; a < matching.Count; a++)
        {
            if (rows[_matchingIds[a]] == 0)
                continue;
            var filter = _filters[a];
            foreach (var chunk in matching[a].Chunks)
            {
                if (PassesFilter(chunk))
                    n += filter == null ? chunk.Count : filter.CountPassing(chunk);
            }
        }
        return n;
    }

    /// <summary>
    /// The rows of the chunks the query visits now, rows whose enabled bits leave them out included: the length of
    /// the arrays a <see cref="RunParallelIndexed{TJob}"/> job fills by row. Equals <see cref="CalculateEntityCount"/>
    /// for a query that names no enableable type.
    /// </summary>
    public int CalculateRowCount()
    {
        int n = 0;
        var matching = Matching;
        var rows = Manager.ArchetypeRows;
        for (int a = 0; a < matching.Count; a++)
        {
            if (rows[_matchingIds[a]] == 0)
                continue;
            var filter = _filters[a];
            foreach (var chunk in matching[a].Chunks)
            {
                if (PassesFilter(chunk) && (filter == null || filter.Evaluate(chunk) != EnabledPass.None))
                    n += chunk.Count;
            }
        }
        return n;
    }

    /// <summary>Entities the query matches, its change and shared-value filters aside.</summary>
    public int CalculateEntityCountWithoutFilters()
    {
        int n = 0;
        var matching = Matching;
        for (int a = 0; a < matching.Count; a++)
        {
            var filter = _filters[a];
            foreach (var chunk in matching[a].Chunks)
                n += filter == null ? chunk.Count : filter.CountPassing(chunk);
        }
        return n;
    }

    /// <summary>The entity's position in this query's iteration order now, or -1 when the query does not see it.</summary>
    public int IndexOf(Entity entity)
    {
        if (!Manager.Exists(entity))
            return -1;
        var slot = Manager.Slots[entity.Index];
        int offset = 0;
        var matching = Matching;
        for (int a = 0; a < matching.Count; a++)
        {
            var filter = _filters[a];
            foreach (var chunk in matching[a].Chunks)
            {
                if (!PassesFilter(chunk))
                    continue;
                if (chunk == slot.Chunk)
                {
                    if (filter == null)
                        return offset + slot.Row;
                    return filter.Passes(chunk, slot.Row) ? offset + filter.CountBefore(chunk, slot.Row) : -1;
                }
                offset += filter == null ? chunk.Count : filter.CountPassing(chunk);
            }
        }
        return -1;
    }

    public bool Matches(Entity entity)
    {
        if (!Manager.Exists(entity))
            return false;
        ref var slot = ref Manager.Slots[entity.Index];
        var chunk = slot.Chunk!;
        int at = Matching.IndexOf(chunk.Archetype);
        return at >= 0 && PassesFilter(chunk) && (_filters[at] == null || _filters[at]!.Passes(chunk, slot.Row));
    }

    public ChunkEnumerable Chunks => new(this);

    /// <summary>The passing rows as runs without masks; see <see cref="RunEnumerable"/>.</summary>
    public RunEnumerable Runs => new(this);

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
