using Combat.Common.Components;
using Combat.Config.Resources;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Grows entities in when they appear and shrinks them away while they die, on their <see cref="LocalScale"/>. The
/// fade-out eases back, so the scale dips below zero (about -0.1 of the target at 58 % of the time) before it rests at 0.
/// Runs after the combat tick and before the resources are released.
/// </summary>
[InGroup(typeof(SimulationSystemGroup)), After(typeof(VariableRateSimulationSystemGroup)), Before(typeof(TransformSystemGroup))]
[Before(typeof(ResourceReleaseSystem))]
public sealed class FadeInOutSystem : SystemBase
{
    private EntityQuery _fadingIn = null!;
    private EntityQuery _fadingOut = null!;

    protected override void OnCreate()
    {
        _fadingIn = Query().ReadWrite<FadeIn>().ReadWrite<LocalScale>().Build();
        _fadingOut = Query().Read<DyingTag>().ReadWrite<FadeOut>().ReadWrite<LocalScale>().IncludeDisabled().Build();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        if (!_fadingIn.IsEmptyIgnoreFilter)
        {
            var commands = EcbSystems.GetCombatEnd(World).CreateCommandBuffer();
            foreach (var chunk in _fadingIn.Chunks)
            {
                bool ignore = IgnoresIn(chunk);
                var ignores = chunk.Has<IgnoreFadeScale>() ? chunk.Read<IgnoreFadeScale>() : default;
                var fades = chunk.ReadWrite<FadeIn>();
                var scales = chunk.ReadWrite<LocalScale>();
                var entities = chunk.Entities;
                for (int i = 0; i < fades.Length; i++)
                {
                    ref var fade = ref fades[i];
                    float ratio = Advance(ref fade.Time, ref fade.TargetValue, fade.Duration, scales[i].Value, dt);
                    if (!(ignore && ignores[i].IgnoreFadeIn))
                        scales[i].Value = fade.TargetValue * EaseOutQuad(ratio);
                    if (fade.Duration <= fade.Time)
                        commands.RemoveComponent<FadeIn>(entities[i]);
                }
            }
        }
        foreach (var chunk in _fadingOut.Chunks)
        {
            bool ignore = IgnoresIn(chunk);
            var ignores = ignore ? chunk.Read<IgnoreFadeScale>() : default;
            var fades = chunk.ReadWrite<FadeOut>();
            var scales = chunk.ReadWrite<LocalScale>();
            for (int i = 0; i < fades.Length; i++)
            {
                ref var fade = ref fades[i];
                float ratio = Advance(ref fade.Time, ref fade.TargetValue, fade.Duration, scales[i].Value, dt);
                if (!(ignore && ignores[i].IgnoreFadeOut))
                    scales[i].Value = fade.TargetValue * (1f - EaseOutBack(ratio));
            }
        }
    }

    public static float EaseOutQuad(float x) => 1f - (1f - x) * (1f - x);

    public static float EaseOutBack(float x)
    {
        float y = x - 1f;
        return 1f + 2.70158f * y * y * y + 1.70158f * y * y;
    }

    /// <summary>
    /// Advances a fade's clock and gives its progress from 0 to 1; a target of 0 takes the current scale. A fade of no
    /// length is complete at once rather than a ratio of not-a-number.
    /// </summary>
    public static float Advance(ref float time, ref float target, float duration, float currentScale, float dt)
    {
        time = MathF.Min(time + dt, duration);
        if (float.IsNaN(time))
            time = duration;
        if (target == 0f)
            target = currentScale;
        return duration > 0f ? time / duration : 1f;
    }

    private static bool IgnoresIn(in ArchetypeChunk chunk) => chunk.Has<IgnoreFadeScale>();
}
