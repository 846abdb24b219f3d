using Entities;

namespace Combat.Buffs.Components;

// A hero skill under way: ActionGroups[i] runs when Triggers[i] holds.
public struct HeroSkillData
{
    public FixedList64Bytes<int> ActionGroups;
    public FixedList512Bytes<FixedList32Bytes<TriggerRecord>> Triggers;

    // Seconds.
    public float Dur;
    public bool Init;
}
