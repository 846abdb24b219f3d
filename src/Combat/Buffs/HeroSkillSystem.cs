using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Buffs;

// Main thread: it reads and writes the view component and changes the hero's components at once.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(GenericCdSystem))]
public sealed class HeroSkillSystem : SystemBase
{
    private EntityQuery _heroes = null!;
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate() =>
        _heroes = Query().Read<CharacterAnimation>().ReadWrite<HeroSkillData>().ReadWrite<HorseData>().None<DeadTag>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        _heroes.ToEntityList(_scratch);
        foreach (var hero in _scratch)
            Step(Manager, hero, dt);
    }

    public static void Step(EntityManager manager, Entity hero, float dt)
    {
        var view = manager.GetComponentObject<CharacterAnimation>(hero);
        ref var skill = ref manager.GetComponentRef<HeroSkillData>(hero);
        if (skill.Init)
        {
            // A skill started with no time left ends in the update after its start instead of restarting its
            // script in every update.
            if (skill.Dur > 0f)
            {
                skill.Dur -= dt;
                if (skill.Dur > 0f)
                    return;
            }
            manager.RemoveComponent<HeroSkillData>(hero);
            view.InHeroSkill = 0;
            return;
        }
        if (!skill.ActionGroups.IsEmpty)
        {
            var executor = NewExecutor(skill.ActionGroups, skill.Triggers);
            manager.AddComponent(hero, executor);
            skill = ref manager.GetComponentRef<HeroSkillData>(hero);
            ref var horse = ref manager.GetComponentRef<HorseData>(hero);
            if (horse.HorseState == 1)
            {
                horse.HorseState = -1;
                horse.Dur = 0f;
            }
        }
        view.InHeroSkill = 1;
        skill.Init = true;
    }

    /// <summary>An action script over <paramref name="groups"/>, starting with the first group that is not 0.</summary>
    public static CommandExecutor NewExecutor(FixedList64Bytes<int> groups, in FixedList512Bytes<FixedList32Bytes<TriggerRecord>> triggers)
    {
        var executor = new CommandExecutor
        {
            AvailableGroups = groups,
            TriggerRecord = triggers,
            DeadStop = 1,
        };
        foreach (int group in groups.AsSpan())
        {
            if (group != 0)
            {
                executor.GroupId = group;
                break;
            }
        }
        return executor;
    }
}
