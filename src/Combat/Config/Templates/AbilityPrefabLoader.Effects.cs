using Entities;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    // A new split is played back before the next effect, so that a later split row of the shooter merges into it.
    private void AddShooterEffects(EntityManager manager, Entity shooterEntity, List<int> effects)
    {
        CommandBuffer? ecb = null;
        try
        {
            foreach (int effect in effects)
            {
                ecb ??= new CommandBuffer();
                if (!CombatUtils.AddShooterEffect(manager, ecb, shooterEntity, effect, _dynamicBufferHolder, false))
                    continue;
                ecb.Playback(manager);
                ecb.Dispose();
                ecb = null;
            }
            ecb?.Playback(manager);
        }
        finally
        {
            ecb?.Dispose();
        }
    }
}
