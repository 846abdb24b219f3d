using Entities;

namespace Combat.Shooting.Components;

// The bullet ends once this condition holds on its instigator's counters (trigger-condition notation).
public struct BulletDestroyCondition
{
    public FixedList32Bytes<int> Condition;
}
