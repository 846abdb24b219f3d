namespace Entities;

[Flags]
public enum QueryOptions
{
    None = 0,
    IncludeDisabled = 1,
    IncludeTemplates = 2,
    /// <summary>Skip entities carrying a claimant of a type the query writes, unless the query names the claimant.</summary>
    FilterWriteClaims = 4,
}

/// <summary>Describes a query: types required (read or read-write), any-of, none-of, options and filters.</summary>
public sealed class QueryBuilder
{
    private readonly EntityManager _manager;
    private readonly Action<EntityQuery>? _onBuilt;
    internal readonly List<ComponentType> All = new();
    internal readonly List<int> AnyOf = new();
    internal readonly List<int> NoneOf = new();
    internal readonly List<int> Changed = new();
    internal QueryOptions Options;

    internal QueryBuilder(EntityManager manager, Action<EntityQuery>? onBuilt)
    {
        _manager = manager;
        _onBuilt = onBuilt;
    }

    public QueryBuilder Read<T>() => With(ComponentType.ReadOnly<T>());

    public QueryBuilder ReadWrite<T>() => With(ComponentType.ReadWrite<T>());

    public QueryBuilder With(ComponentType type)
    {
        All.Add(type);
        return this;
    }

    public QueryBuilder Any<T>() => Any(TypeId<T>.Value);

    public QueryBuilder Any(int typeId)
    {
        AnyOf.Add(typeId);
        return this;
    }

    public QueryBuilder None<T>() => None(TypeId<T>.Value);

    public QueryBuilder None(int typeId)
    {
        NoneOf.Add(typeId);
        return this;
    }

    public QueryBuilder IncludeDisabled() => WithOptions(QueryOptions.IncludeDisabled);

    public QueryBuilder IncludeTemplates() => WithOptions(QueryOptions.IncludeTemplates);

    public QueryBuilder FilterWriteClaims() => WithOptions(QueryOptions.FilterWriteClaims);

    public QueryBuilder WithOptions(QueryOptions options)
    {
        Options |= options;
        return this;
    }

    /// <summary>Only chunks in which <typeparamref name="T"/> was opened for writing since the querying system last ran.</summary>
    public QueryBuilder ChangeFilter<T>()
    {
        Changed.Add(TypeId<T>.Value);
        return this;
    }

    public EntityQuery Build()
    {
        var query = new EntityQuery(_manager, this);
        _onBuilt?.Invoke(query);
        return query;
    }
}
