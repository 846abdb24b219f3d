using Entities;

namespace Combat.Buffs.Components;

public struct BuffResetShooterClip
{
    // The stack count already paid out.
    public int LastStack;
    public int AddCapacityNum;

    // The stack count at the last attack-count payout.
    public int AttackLastStack;
    public int AttackNeedStack;
    public int AddAttackNum;

    // At most 15 ids.
    public FixedList64Bytes<int> ShooterIds;
}
