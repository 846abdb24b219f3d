using System.Globalization;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Entities;
using Framework.Logging;
using Game.Content;

namespace Game.Modules.Battle;

/// <summary>
/// The outside game's skill button, pressed for the player: each time the hero's energy is full and no skill or
/// script runs on it, the battle's hero skill starts, which spends the energy.
/// </summary>
public sealed class HeroSkillTrigger(CombatContext context, Entity hero, HeroSkillSetup skill)
{
    private readonly int[] _groups = skill.ActionGroups;

    public void Update()
    {
        var manager = context.World!.Manager;
        if (!manager.Exists(hero) || manager.HasComponent<HeroSkillData>(hero) || manager.HasComponent<CommandExecutor>(hero)
            || !manager.TryGetComponent(hero, out EnergyData energy) || !(energy.maxEnergy > 0f) || energy.energy < energy.maxEnergy)
            return;
        if (context.ExecuteHeroSkill(0, _groups, skill.Dur))
            Log.Info(string.Format(CultureInfo.InvariantCulture, "The hero's skill starts for {0:0.#} s at {1:0.0} s of combat.", skill.Dur, context.CombatTime));
    }
}
