using Entities;

namespace Combat.Buffs.Components;

public struct BuffResetShooterClip
{
    public int AddCapacityNum;
    public int AttackNeedStack;
    public int AddAttackNum;

    // At most 15 ids.
    public FixedList64Bytes<int> ShooterIds;
}
