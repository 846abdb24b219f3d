using Engine.Animation;

namespace Shell.Loading;

/// <summary>Named animation curves of a data asset.</summary>
public sealed class AnimationCurveStore
{
    public List<CurveItem> items = new();

    /// <summary>The curve of the first item whose key equals <paramref name="key"/> exactly, or none.</summary>
    public AnimationCurve? Get(string key)
    {
        foreach (var item in items)
        {
            if (string.Equals(item.key, key, StringComparison.Ordinal))
                return item.curve;
        }
        return null;
    }

    public sealed class CurveItem
    {
        public string key = "";
        public AnimationCurve? curve;
    }
}
