using Combat.Core;
using Engine.Rendering;
using Engine.Scene;
using Framework.Logging;

namespace Combat.Presentation.Pools;

/// <summary>
/// Cuts the particle systems of a view template to the combat tuning's <c>particleMaxLimit</c> and
/// <c>particleBurstLimit</c> before the pools make the first copy, so no copy allocates past them. A template cut is
/// logged once. Main thread.
/// </summary>
public static class ParticleLimits
{
    [ThreadStatic] private static List<ParticleSystem>? _scratch;

    public static void Apply(ViewObject template)
    {
        if (CombatContext.Instance is not { } context)
            return;
        var config = context.GlobalConfig;
        var systems = _scratch ??= new List<ParticleSystem>();
        systems.Clear();
        template.GetComponentsInChildren(includeInactive: true, systems);
        foreach (var system in systems)
        {
            int max = system.MaxParticles, burst = system.BurstCount;
            if (max <= config.particleMaxLimit && burst <= config.particleBurstLimit)
                continue;
            system.MaxParticles = Math.Min(max, config.particleMaxLimit);
            system.BurstCount = Math.Min(burst, config.particleBurstLimit);
            if (context.FirstReport(ConfigReport.ParticleLimit, template.Name.GetHashCode(StringComparison.Ordinal)))
                Log.Error($"The view {template.Name} has a particle system of {max} particles and a burst of {burst}; it holds {system.MaxParticles} and bursts {system.BurstCount} (particleMaxLimit and particleBurstLimit of the combat tuning).");
        }
        systems.Clear();
    }
}
