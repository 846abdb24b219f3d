using System.Numerics;
using System.Runtime.InteropServices;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Presentation.DamageTexts;
using Combat.Presentation.Pools;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Plays hit flashes (a fading colour, and a vertical stretch on sprite sheets) and turns the frame's damage-number
/// requests into numbers on the display, which it also serves as the pool of text objects. First in the render group,
/// every rendered frame, also while paused, so a flash set in a frame is drawn in it. Main thread.
/// </summary>
[InGroup(typeof(RenderSystemGroup)), Before(typeof(SpriteRenderSystemGroup))]
public sealed partial class HitVisualEffectSystem : SystemBase, DamageTextManager.IGameObjectPool
{
    public const int CurveSamples = 256;
    public const string BlackProperty = "_Black";
    public static readonly Vector4 BlackAtRest = new(0f, 0f, 0f, 1f);

    private readonly List<Entity> _ended = new(64);
    private readonly GameObjectPools _textObjects = new();
    private EntityQuery _returnedViews = null!;
    private EntityQuery _spriteFlashes = null!;
    private EntityQuery _viewFlashes = null!;
    private EntityQuery _requests = null!;
    private EntityQuery _allRequests = null!;
    private SampledCurve _scaleCurve = null!;
    private SampledCurve _colorCurve = null!;

    protected override void OnCreate()
    {
        _returnedViews = Query().Read<CompanionGameObjectView>().None<CompanionGameObject>().None<SpriteColorChange>().IncludeDisabled().Build();
        _spriteFlashes = Query().ReadWrite<HitVisualEffect>().ReadWrite<SpriteSheetColor>().IncludeDisabled().Build();
        _viewFlashes = Query().ReadWrite<HitVisualEffect>().Read<CompanionGameObjectView>().IncludeDisabled().Build();
        _requests = Query().Read<LocalTranslation>().Read<DamageText>().IncludeDisabled().Build();
        _allRequests = Query().Read<DamageText>().IncludeDisabled().Build();
        var config = CombatContext.Instance?.GlobalConfig;
        _scaleCurve = SampledCurve.CreateFrom(config?.hitScaleCurve, CurveSamples);
        _colorCurve = SampledCurve.CreateFrom(config?.colorCurve, CurveSamples);
        DamageTextManager.Instance.GameObjectPool = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(DamageTextManager.Instance.GameObjectPool, this))
            DamageTextManager.Instance.GameObjectPool = null;
        _scaleCurve.Dispose();
        _colorCurve.Dispose();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        if (!_returnedViews.IsEmpty)
            ResetReturnedViews();
        if (!_spriteFlashes.IsEmpty)
            UpdateSpriteFlashes(dt);
        if (!_viewFlashes.IsEmpty)
            UpdateViewFlashes(dt);
        if (!_allRequests.IsEmpty)
            ShowDamageNumbers();
    }

    ViewObject? DamageTextManager.IGameObjectPool.Get(ViewObject template)
    {
        _textObjects.SetPoolLimit(template, CombatContext.Instance?.GlobalConfig.damageTextGameObjectLimit ?? 200);
        return _textObjects.GetOrCreate(template, null);
    }

    void DamageTextManager.IGameObjectPool.Release(ViewObject instance) => _textObjects.Release(instance);

    private void ResetReturnedViews()
    {
        foreach (var chunk in _returnedViews.Chunks)
        {
            var views = chunk.Objects<CompanionGameObjectView>();
            for (int i = 0; i < views.Length; i++)
            {
                if (views[i]?.Value is { IsDestroyed: false } view && view.GetComponentInChildren<Renderer>(includeInactive: true) is { } renderer
                    && NeedsReset(renderer))
                    renderer.Material?.SetVector(BlackProperty, BlackAtRest);
            }
        }
    }

    // A view that never flashed draws with its shared material, already at rest; copying that material only to set the
    // rest value again would allocate for every view that comes back.
    private static bool NeedsReset(Renderer renderer) =>
        renderer.DrawnMaterial is { } drawn
        && (!ReferenceEquals(drawn, renderer.SharedMaterial) || drawn.GetVector(BlackProperty, BlackAtRest) != BlackAtRest);

    private void UpdateSpriteFlashes(float dt)
    {
        _ended.Clear();
        foreach (var chunk in _spriteFlashes.Runs)
        {
            var flashes = chunk.ReadWrite<HitVisualEffect>();
            var colors = chunk.ReadWrite<SpriteSheetColor>();
            var entities = chunk.Entities;
            bool tinted = chunk.Has<SpriteColorChange>();
            for (int i = 0; i < flashes.Length; i++)
            {
                if (tinted || StepSpriteFlash(ref flashes[i], ref colors[i], _scaleCurve, _colorCurve, dt))
                    _ended.Add(entities[i]);
            }
        }
        RemoveEnded();
    }

    /// <summary>One frame of a sprite flash; true when it has ended, its colour then back at rest.</summary>
    public static bool StepSpriteFlash(ref HitVisualEffect flash, ref SpriteSheetColor color, SampledCurve scale, SampledCurve fade, float dt)
    {
        if (HasEnded(flash))
        {
            color = SpriteSheetColor.Default;
            return true;
        }
        float p = flash.Time / flash.MaxTime;
        float s = scale.GetValueAtTime(p);
        float c = fade.GetValueAtTime(p);
        color.color = new Vector4(flash.Color.X * c, flash.Color.Y * c, flash.Color.Z * c, (flash.VerticalScale - 1f) * s + 1f);
        flash.Time += dt;
        return false;
    }

    // A duration of 0 or less would make the progress NaN; such a flash counts as ended.
    private static bool HasEnded(in HitVisualEffect flash) => flash.Time > flash.MaxTime || !(flash.MaxTime > 0f);

    private void UpdateViewFlashes(float dt)
    {
        _ended.Clear();
        foreach (var chunk in _viewFlashes.Runs)
        {
            var flashes = chunk.ReadWrite<HitVisualEffect>();
            var views = chunk.Objects<CompanionGameObjectView>();
            var entities = chunk.Entities;
            bool tinted = chunk.Has<SpriteColorChange>();
            for (int i = 0; i < flashes.Length; i++)
            {
                // A tinted unit shows no flash, whatever its view; without a renderer the flash waits: it stays and its time holds.
                if (tinted)
                {
                    _ended.Add(entities[i]);
                    continue;
                }
                if (views[i]?.Value is not { IsDestroyed: false } view
                    || view.GetComponentInChildren<Renderer>(includeInactive: true)?.Material is not { } material)
                    continue;
                if (StepViewFlash(ref flashes[i], material, _colorCurve, dt))
                    _ended.Add(entities[i]);
            }
        }
        RemoveEnded();
    }

    private static bool StepViewFlash(ref HitVisualEffect flash, Material material, SampledCurve fade, float dt)
    {
        if (HasEnded(flash))
        {
            material.SetVector(BlackProperty, BlackAtRest);
            return true;
        }
        float c = fade.GetValueAtTime(flash.maskProgress ? 0f : flash.Time / flash.MaxTime);
        material.SetVector(BlackProperty, new Vector4(flash.Color.X * c, flash.Color.Y * c, flash.Color.Z * c, 1f));
        flash.Time += dt;
        return false;
    }

    private void RemoveEnded()
    {
        foreach (var entity in _ended)
            Manager.SetComponentEnabled<HitVisualEffect>(entity, false);
        _ended.Clear();
    }
}
