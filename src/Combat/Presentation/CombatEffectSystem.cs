/*
 * Runs three steps in each update, each only when its query has entities, and records the changes
 * in command buffers so that no entity is altered while its chunk is walked. The steps feed one
 * another across updates, not within one. Hit feedback records a new request through the static
 * CreateEffect, which a later ConvertRequests turns into an effect. A chest indicator made by
 * ConvertRequests carries the component by which RemovePickedIndicators finds it afterwards.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;

namespace Combat.Presentation;

/// <summary>
/// Turns effect requests into effect entities, runs the hero's hit feedback (a blood effect and a vibration, each
/// with its cooldown, from the second second of the battle on) and removes chest indicators whose item is being
/// picked up. Runs in the combat tick's in-progress group, so not while paused.
/// </summary>
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(PlayerDyingSystem)), Before(typeof(FinalStatSystem))]
public sealed partial class CombatEffectSystem : SystemBase
{
    // Blood from a hit of the hero.
    private const int BloodEffectId = 5;
    /// <summary>
    /// Passed as the request's DelayDestroy, so it becomes the remaining time on the blood effect.
    /// </summary>
    private const float BloodDelaySeconds = 1f;
    private const double FeedbackStartSeconds = 1.0;

    /// <summary>
    /// Static, so shared by all instances of the system: an effect id is reported once, not once
    /// per world.
    /// </summary>
    private static readonly HashSet<int> ReportedTypes = new();

    private EntityQuery _requests = null!;
    private EntityQuery _clocks = null!;
    private EntityQuery _pickIndicators = null!;

    /// <summary>
    /// ConvertRequests uses SetComponent for the id, translation, scale, path and render order, so
    /// a replacement archetype must contain those components.
    /// </summary>
    public EntityArchetype EffectArchetype { get; set; }

    protected override void OnCreate()
    {
        EffectArchetype = Manager.CreateArchetype(
            ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<LocalScale>(), ComponentType.ReadWrite<WorldTransform>(),
            ComponentType.ReadWrite<CompanionGameObject>(), ComponentType.ReadWrite<RenderOrder>(), ComponentType.ReadWrite<EffectIdData>());
        _requests = Query().Read<CreateEffect>().None<DeadTag>().IncludeDisabled().Build();
        // An entity needs both clocks, health and a position to get hit feedback; lacking one of
        // them, it is skipped altogether.
        _clocks = Query().Read<HealthData>().Read<LocalTranslation>().ReadWrite<BloodEffectClock>().ReadWrite<ShakeEffectClock>().Build();
        _pickIndicators = Query().Read<SourceEntity>().Read<DestroyWhenPickSource>().Build();
    }

    protected override void OnUpdate()
    {
        if (!_requests.IsEmptyIgnoreFilter)
            ConvertRequests(CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>());
        if (!_clocks.IsEmptyIgnoreFilter)
            RunHitFeedback(EcbSystems.GetCombatEnd(World).CreateCommandBuffer(), Time.DeltaSeconds, Time.ElapsedSeconds);
        if (!_pickIndicators.IsEmptyIgnoreFilter)
            RemovePickedIndicators(EcbSystems.GetCombatEnd(World).CreateCommandBuffer());
    }

    /// <summary>The hero's hit vibration: when the global tuning allows vibration, its duration and amplitude.</summary>
    public static void PlayerHitVibrate()
    {
        // Nothing happens without a context or with vibration turned off.
        if (CombatContext.Instance is not { GlobalConfig: { vibrateEnabled: true } config })
            return;
        // The X value is scaled by 1000 and cut to a whole number, so 0.25 becomes 250; Y is
        // passed on unchanged.
        Vibration.Vibrate((int)(config.playerHitVibration.X * 1000f), config.playerHitVibration.Y);
    }

    private void ConvertRequests(CommandBuffer commands)
    {
        var syncTranslation = GetComponentLookup<SyncSourceTranslation>(readOnly: true);
        var syncScale = GetComponentLookup<SyncSourceTrans2D>(readOnly: true);
        var rendererScale = GetComponentLookup<ChangeSpriteRendererScale>(readOnly: true);
        foreach (var chunk in _requests.Chunks)
        {
            var requests = chunk.Read<CreateEffect>();
            var entities = chunk.Entities;
            // Whether there is a source is the same for a whole chunk, so it is asked once; the
            // rarer sync and scaling components are looked up per request.
            bool hasSource = chunk.Has<SourceEntity>();
            var sources = hasSource ? chunk.Read<SourceEntity>() : default;
            for (int i = 0; i < entities.Length; i++)
            {
                var request = requests[i];
                // The request goes in the same buffer that creates its effect, so after playback
                // it cannot be converted twice.
                commands.DestroyEntity(entities[i]);
                var effect = commands.CreateEntity(EffectArchetype);
                commands.SetComponent(effect, new EffectIdData { ID = request.Id });
                commands.SetComponent(effect, new LocalTranslation { Value = request.Pos });
                commands.SetComponent(effect, new LocalScale { Value = request.scale });
                commands.SetComponent(effect, new CompanionGameObject { path = request.path });
                commands.SetComponent(effect, new RenderOrder { Value = request.renderOrder });
                // A delay of 0 or less adds no timer, so the effect is not removed by time.
                if (request.DelayDestroy > 0f)
                    commands.AddComponent(effect, new DelayDestroy { RemainingTime = request.DelayDestroy });
                if (request.OffEffectHide == 1)
                    commands.AddComponent<OffEffectHideTag>(effect);
                // Type rules and scale syncing apply only with a source; without one the effect
                // keeps the request's position and scale.
                if (hasSource)
                {
                    commands.AddComponent(effect, sources[i]);
                    commands.AddComponent<LinkSource>(effect);
                    if (request.type == EffectTypes.ChestIndicator)
                        commands.AddComponent<DestroyWhenPickSource>(effect);
                    else if (request.type == EffectTypes.General)
                    {
                        if (syncTranslation.HasComponent(entities[i]))
                        {
                            commands.AddComponent<SyncSourceTranslation>(effect);
                            // Replaces the position set above, as the later command wins: a
                            // request at (3, 4) yields an effect with a local translation of (0,
                            // 0).
                            commands.SetComponent(effect, new LocalTranslation());
                        }
                    }
                    else
                        ReportType(request);
                    if (syncScale.TryGetComponent(entities[i], out var scale))
                        commands.AddComponent(effect, scale);
                }
                // Independent of the source, so an unattached effect also receives the scaling.
                if (rendererScale.TryGetComponent(entities[i], out var change))
                    commands.AddComponent(effect, change);
            }
        }
    }

    private void RunHitFeedback(CommandBuffer commands, float dt, double elapsed)
    {
        // The clocks stand still until then, so cooldowns do not run down and health is not
        // compared.
        if (elapsed < FeedbackStartSeconds)
            return;
        foreach (var chunk in _clocks.Chunks)
        {
            var healths = chunk.Read<HealthData>();
            var translations = chunk.Read<LocalTranslation>();
            var blood = chunk.ReadWrite<BloodEffectClock>();
            var shake = chunk.ReadWrite<ShakeEffectClock>();
            for (int i = 0; i < healths.Length; i++)
            {
                float hp = healths[i].hp;
                // A last health of 0 counts as not yet set; taking the current value means the
                // first step sees no loss.
                if (blood[i].lastHp == 0f)
                    blood[i].lastHp = hp;
                if (shake[i].lastHp == 0f)
                    shake[i].lastHp = hp;
                // Blood and vibration each keep their own last health, because CountDown
                // overwrites it; with a shared value the second call would never see the loss.
                if (CountDown(ref blood[i].cd, blood[i].cdMax, hp, ref blood[i].lastHp, dt))
                    CreateEffect(commands, BloodEffectId, BloodDelaySeconds, translations[i].Value, Entity.Null);
                if (CountDown(ref shake[i].cd, shake[i].cdMax, hp, ref shake[i].lastHp, dt))
                    PlayerHitVibrate();
            }
        }
    }

    /// <summary>
    /// One step of a hit cooldown: true when it has run out and health fell since the last step, which starts the next
    /// cooldown. A loss during a cooldown is not remembered.
    /// </summary>
    public static bool CountDown(ref float cd, float cdMax, float hp, ref float lastHp, float dt)
    {
        // Example with cdMax 0.5 and dt 0.1: health falls from 100 to 90 at cd 0, so it fires and
        // cd becomes 0.5. A fall to 80 in the next step finds cd at 0.4 and does not fire.
        cd -= dt;
        // Time past zero is dropped, so the next cooldown has its full length; the negated test
        // also turns NaN into 0.
        if (!(cd >= 0f))
            cd = 0f;
        bool fire = cd <= 0f && hp < lastHp;
        if (fire)
            cd += cdMax;
        // Updated even when nothing fires, which is why a loss during the cooldown is forgotten
        // and healing sets a new level to fall from.
        lastHp = hp;
        return fire;
    }

    private void RemovePickedIndicators(CommandBuffer commands)
    {
        var picking = GetComponentLookup<PickingTag>(readOnly: true);
        foreach (var chunk in _pickIndicators.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                // The tag is looked up on the source item, not on the indicator, which is the
                // entity destroyed.
                if (picking.HasComponent(sources[i].Value))
                    commands.DestroyEntity(entities[i]);
            }
        }
    }

    // Only the two types exist; another would be a table error, so the effect keeps its source without a type's rule.
    private static void ReportType(in CreateEffect request)
    {
        if (ReportedTypes.Add(request.Id))
            Log.Warn($"Effect {request.Id} has Type {(int)request.type}, which is neither 0 nor 1; it follows no type's rule.");
    }
}
