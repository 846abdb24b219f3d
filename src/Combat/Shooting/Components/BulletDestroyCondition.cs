using Entities;

namespace Combat.Shooting.Components;

// An end condition of the bullet in the trigger-condition notation.
public struct BulletDestroyCondition
{
    public FixedList32Bytes<int> Condition;
}
