using Combat.Common;

namespace Combat.Core;

/// <summary>Damage of one ability group: a total and an entry count per damage kind.</summary>
public struct DamageCount
{
    public long Normal;
    public int NormalCount;
    public long Physics;
    public int PhysicsCount;
    public long Magic;
    public int MagicCount;
    public long Summon;
    public int SummonCount;

    /// <summary>
    /// Replaces the kind's total with <paramref name="total"/> (truncated) and counts one entry; callers pass the old
    /// total plus the new damage. A total not above 0 and a kind outside 0 to 3 change nothing.
    /// </summary>
    public void SaveDamage(float total, MultAttrEnum kind)
    {
        if (!(total > 0f))
            return;
        long value = (long)total;
        switch (kind)
        {
            case MultAttrEnum.Normal:
                Normal = value;
                NormalCount++;
                break;
            case MultAttrEnum.Physic:
                Physics = value;
                PhysicsCount++;
                break;
            case MultAttrEnum.Magic:
                Magic = value;
                MagicCount++;
                break;
            case MultAttrEnum.Summon:
                Summon = value;
                SummonCount++;
                break;
        }
    }

    /// <summary>The kind's total; any kind but Physic, Magic and Summon reads Normal.</summary>
    public readonly float GetDamage(MultAttrEnum kind) => kind switch
    {
        MultAttrEnum.Physic => Physics,
        MultAttrEnum.Magic => Magic,
        MultAttrEnum.Summon => Summon,
        _ => Normal,
    };

    public readonly float GetDamageCount(MultAttrEnum kind) => kind switch
    {
        MultAttrEnum.Physic => PhysicsCount,
        MultAttrEnum.Magic => MagicCount,
        MultAttrEnum.Summon => SummonCount,
        _ => NormalCount,
    };

    public void AddDamage(DamageCount other)
    {
        Normal += other.Normal;
        NormalCount += other.NormalCount;
        Physics += other.Physics;
        PhysicsCount += other.PhysicsCount;
        Magic += other.Magic;
        MagicCount += other.MagicCount;
        Summon += other.Summon;
        SummonCount += other.SummonCount;
    }

    // Each total passes through single precision first, as the totals are shown.
    public readonly long GetAllDamage() =>
        (long)(float)Normal + (long)(float)Physics + (long)(float)Magic + (long)(float)Summon;
}
