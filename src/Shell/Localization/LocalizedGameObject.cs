using Engine.Scene;

namespace Shell.Localization;

/// <summary>
/// Shows the current locale's object of a list, each time it is enabled, hiding the one shown before; without a
/// match the object shown stays. Objects of other entries are not touched.
/// </summary>
public sealed class LocalizedGameObject : ViewComponent
{
    public List<Pair> objs = new();

    /// <summary>The object shown now.</summary>
    public ViewObject? obj;

    protected override void Awake()
    {
        if (objs.Count > 0)
            obj = objs[0].obj;
    }

    protected override void OnEnable()
    {
        if (objs.Count == 0)
            return;
        obj?.SetActive(false);
        if (MultiLingoHolder.FirstMatch(objs, static p => p.locale) is { } match)
            obj = match.obj;
        obj?.SetActive(true);
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new LocalizedGameObject { objs = new List<Pair>(objs) };

    public sealed class Pair
    {
        public string locale = "";
        public ViewObject? obj;
    }
}
