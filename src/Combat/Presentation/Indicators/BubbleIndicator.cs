using System.Numerics;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Pools;
using Combat.Spatial;
using Engine.Scene;
using Engine.UI;
using Entities;
using Framework.Assets;

namespace Combat.Presentation.Indicators;

/// <summary>
/// A marker with a role icon over every on-screen unit spawned with a head-icon id. Idle until the outside calls
/// <see cref="StartUpdate"/>. The icons are loaded within the component's own asset scope, released with it.
/// </summary>
public sealed class BubbleIndicator : ViewBehaviour
{
    public const string ScopeName = "BubbleIndicator";

    public ViewObject? indicatorPrefab;
    public ViewObject? spawnNode;
    public string iconPath = "roleMask/roleIcon";
    public Vector3 iconOffset;
    public Dictionary<int, string>? spritesDict;

    private readonly List<Entity> _showedEntities = new();
    private readonly Dictionary<Entity, ViewObject> _indicators = new();
    private readonly List<Entity> _keys = new();

    // Icons asked for and not yet released with their marker, so a loading icon is asked for once.
    private readonly HashSet<Image> _filling = new();
    private readonly GameObjectPools _pools = new();
    private Scope? _scope;
    private bool start;
    private EntityQuery? _entityQuery;
    private World? _queriedWorld;

    /// <summary>The units that have a marker now, with their markers.</summary>
    public IReadOnlyDictionary<Entity, ViewObject> Indicators => _indicators;

    public Scope? AssetScope => _scope;

    /// <summary>Lets the component start showing markers.</summary>
    public void StartUpdate() => start = true;

    /// <summary>The image path of a head-icon id; the first path given for an id stays.</summary>
    public void AddSpriteDict(int id, string path)
    {
        spritesDict ??= new Dictionary<int, string>();
        spritesDict.TryAdd(id, path);
    }

    protected override void Start()
    {
        _indicators.Clear();
        spritesDict ??= new Dictionary<int, string>();
        _scope = new Scope(ScopeName);
    }

    protected override void OnDestroy() => _scope?.Dispose();

    protected override void OnUpdate(float deltaSeconds)
    {
        if (CombatContext.Instance is not { } context || !start || !context.WorldCreated)
            return;
        var world = context.World!;
        if (_queriedWorld != world)
        {
            _queriedWorld = world;
            _entityQuery = world.Manager.Query().Read<PUBGBubbleData>().Read<LocalTranslation>().Read<InScreenRectTag>().Build();
        }
        _showedEntities.Clear();
        var parent = spawnNode ?? Owner;
        foreach (var chunk in _entityQuery!.Runs)
        {
            var bubbles = chunk.Read<PUBGBubbleData>();
            var positions = chunk.Read<LocalTranslation>();
            var units = chunk.Entities;
            for (int i = 0; i < units.Length; i++)
            {
                if (!_indicators.TryGetValue(units[i], out var marker))
                {
                    marker = _pools.GetOrCreate(indicatorPrefab, parent);
                    if (marker == null)
                        continue;
                    _indicators[units[i]] = marker;
                }
                SetupView(context, marker, positions[i].Value, bubbles[i].Id);
                _showedEntities.Add(units[i]);
            }
        }
        ReleaseUnshown();
    }

    private void ReleaseUnshown()
    {
        if (_indicators.Count == 0)
            return;
        IndicatorViews.Unshown(_indicators, _showedEntities, _keys);
        foreach (var key in _keys)
        {
            var marker = _indicators[key];
            if (IndicatorViews.Find(marker, iconPath)?.GetComponent<Image>() is { } image)
            {
                image.Sprite = null;
                _filling.Remove(image);
            }
            _pools.Release(marker);
            _indicators.Remove(key);
        }
    }

    private void SetupView(CombatContext context, ViewObject marker, Vector2 targetPos, int id)
    {
        var image = IndicatorViews.Find(marker, iconPath)?.GetComponent<Image>();
        if (image != null && image.Sprite == null && spritesDict != null && spritesDict.TryGetValue(id, out var path)
            && _scope != null && _filling.Add(image))
            context.resLoader.FillImage(_scope, image, path);
        if (IndicatorViews.TryViewport(context, targetPos, out var viewport))
            IndicatorViews.PlaceAtViewport(context, marker, viewport, new Vector2(iconOffset.X, iconOffset.Y));
    }
}
