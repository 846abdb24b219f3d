namespace Platform.Analytics;

/// <summary>Analytics properties in insertion order; values are texts, 32- or 64-bit integers, floats, doubles or bools.</summary>
public sealed class PropertyMap : OrderedDictionary<string, object?>
{
    public PropertyMap()
    {
    }

    public PropertyMap(IEnumerable<KeyValuePair<string, object?>> copy)
        : base(copy)
    {
    }
}
