using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Pools;
using Combat.Shooting.Components;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Entities;

namespace Combat.Presentation.Indicators;

/// <summary>
/// Arrows on the edge of the screen toward each chest lying off screen, and in the rotating-knife mode toward each
/// carrier of a registered knife shooter. An arrow lives from the first frame its target needs it to the first frame
/// it does not; then it goes back to the component's pool.
/// </summary>
public sealed class ChestLocationIndicator : ViewBehaviour
{
    public const string KnifeIconPath = "head/mask/icon";
    public const string KnifeHeadPath = "head";

    private const int RotateKnifeMode = 24;
    private const float RadiansToDegrees = 57.29578f;

    public ViewObject? indicatorPrefab;
    public ViewObject? RotateIndicator;
    public Sprite? goldSprite;
    public Sprite? abilitySprite;
    public float iconAngleOffset;
    public float iconDist;
    public Vector2 indicatorExtent = new(0.45f, 0.45f);

    private readonly List<Entity> _showedEntities = new();
    private readonly Dictionary<Entity, ViewObject> _indicators = new();
    private readonly List<Entity> _keys = new();
    private readonly GameObjectPools _pools = new();
    private EntityQuery? _entityQuery;
    private EntityQuery? _rotateKnifeQuery;
    private World? _queriedWorld;

    /// <summary>The targets that have an arrow now, with their arrows.</summary>
    public IReadOnlyDictionary<Entity, ViewObject> Indicators => _indicators;

    protected override void Start() => _indicators.Clear();

    protected override void OnUpdate(float deltaSeconds)
    {
        if (CombatContext.Instance is not { WorldCreated: true } context)
            return;
        var world = context.World!;
        var manager = world.Manager;
        if (_queriedWorld != world)
        {
            _queriedWorld = world;
            _entityQuery = manager.Query().Read<PickableTag>().Read<LocalTranslation>().Any<GoldChest>().Any<AbilityChest>().Build();
            _rotateKnifeQuery = null;
        }
        _showedEntities.Clear();
        foreach (var chunk in _entityQuery!.Chunks)
        {
            var positions = chunk.Read<LocalTranslation>();
            var chests = chunk.Entities;
            bool gold = chunk.Has<GoldChest>();
            bool ability = chunk.Has<AbilityChest>();
            for (int i = 0; i < chests.Length; i++)
            {
                var template = gold || ability ? indicatorPrefab : null;
                if (template == null || ArrowOf(chests[i], template) is not { } arrow)
                    continue;
                if (SetupView(context, arrow, positions[i].Value, gold ? goldSprite : abilitySprite, false))
                    _showedEntities.Add(chests[i]);
            }
        }
        if (context.GameData?.Type == RotateKnifeMode)
            ShowKnifeCarriers(context, manager);
        ReleaseUnshown();
    }

    private void ShowKnifeCarriers(CombatContext context, EntityManager manager)
    {
        _rotateKnifeQuery ??= manager.Query().Read<BulletShooterData>().Build();
        foreach (var chunk in _rotateKnifeQuery.Chunks)
        {
            foreach (var shooter in chunk.Entities)
            {
                if (context.FindRotateKnifeIndicator(shooter) is not { } record
                    || !manager.TryGetComponent(shooter, out SourceEntity source)
                    || !manager.TryGetComponent(source.Value, out LocalTranslation at)
                    || RotateIndicator == null
                    || ArrowOf(source.Value, RotateIndicator) is not { } arrow)
                    continue;
                if (SetupView(context, arrow, at.Value, record.Sprite, true))
                    _showedEntities.Add(source.Value);
            }
        }
    }

    private ViewObject? ArrowOf(Entity target, ViewObject template)
    {
        if (_indicators.TryGetValue(target, out var arrow))
            return arrow;
        arrow = _pools.GetOrCreate(template, Owner);
        if (arrow != null)
            _indicators[target] = arrow;
        return arrow;
    }

    private void ReleaseUnshown()
    {
        if (_indicators.Count == 0)
            return;
        IndicatorViews.Unshown(_indicators, _showedEntities, _keys);
        foreach (var key in _keys)
        {
            _pools.Release(_indicators[key]);
            _indicators.Remove(key);
        }
    }

    /// <summary>Points <paramref name="arrow"/> at a battle point; false when the point lies inside the arrow-free box.</summary>
    public bool SetupView(CombatContext context, ViewObject arrow, Vector2 targetPos, Sprite? icon, bool isKnife)
    {
        var holder = isKnife ? IndicatorViews.Find(arrow, KnifeHeadPath) : arrow.Children.Count > 1 ? arrow.Children[1] : null;
        var image = isKnife ? IndicatorViews.Find(arrow, KnifeIconPath)?.GetComponent<Image>() : holder?.GetComponent<Image>();
        if (image != null && image.Sprite != icon)
            image.Sprite = icon;
        if (!IndicatorViews.TryViewport(context, targetPos, out var viewport))
            return false;
        var fromCentre = new Vector2(viewport.X - 0.5f, viewport.Y - 0.5f);
        if (!TryEdgePoint(fromCentre, indicatorExtent, out var edge))
            return false;
        IndicatorViews.PlaceAtViewport(context, arrow, new Vector3(edge, 0f), Vector2.Zero);
        if (arrow.Children.Count > 0)
            arrow.Children[0].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ArrowAngle(fromCentre, iconAngleOffset) / RadiansToDegrees);
        if (holder != null)
        {
            float d = fromCentre.Length();
            holder.LocalPosition = new Vector3(-fromCentre.X / d * iconDist, -fromCentre.Y / d * iconDist, 0f);
        }
        return true;
    }

    /// <summary>The arrow's turn in degrees for a direction from the screen's centre.</summary>
    public static float ArrowAngle(Vector2 fromCentre, float angleOffset) => MathF.Atan2(fromCentre.Y, fromCentre.X) * RadiansToDegrees + angleOffset;

    /// <summary>
    /// The viewport point where the direction <paramref name="fromCentre"/> (from the screen's centre) leaves the box
    /// of half sizes <paramref name="extent"/>; false inside the box. The side follows the direction's sign, so a
    /// target exactly on the line of a side still gets its arrow on that side, and a target at the very centre none.
    /// </summary>
    public static bool TryEdgePoint(Vector2 fromCentre, Vector2 extent, out Vector2 viewport)
    {
        viewport = default;
        float x = fromCentre.X;
        float y = fromCentre.Y;
        float ex = extent.X;
        float ey = extent.Y;
        if (MathF.Abs(x) < ex && MathF.Abs(y) < ey || x == 0f && y == 0f)
            return false;
        // A direction along an axis leaves through the side it points at, whatever the box's proportions.
        if (x != 0f && (y == 0f || ey / ex > MathF.Abs(y / x)))
            viewport = new Vector2(x < 0f ? 0.5f - ex : 0.5f + ex, ex * (y / MathF.Abs(x)) + 0.5f);
        else
            viewport = new Vector2(ey * (x / MathF.Abs(y)) + 0.5f, y < 0f ? 0.5f - ey : 0.5f + ey);
        return true;
    }
}
