/*
 * Holds a unit's health, speed, attack and defence numbers and offers two ways to change them. Add
 * goes by attribute id: FieldOf turns the id into a reference into the record and StatUtils.Apply
 * changes that one float. SetMultAttr goes by damage kind on a MultAttr the caller already has,
 * with limits the caller supplies. The two treat a bad key differently: an unknown id is ignored,
 * an unknown damage kind throws. StatSource keeps a copy of this struct, which later changes to
 * the owner's record do not reach.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Combat.Common;
using Combat.Config.Rows;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// The attributes every fighting unit carries; MultAttr fields split by damage kind.
public struct StatBasic
{
    // The unit's kind as its monster row reports it; the damage formulas give kind 0 the monster bonus and kinds 1
    // and 2 the boss bonus.
    public short CharacterType;
    /// <summary>
    /// Each channel has an id of its own: 1 for Normal and 46 to 48 for Physic, Magic and Summon.
    /// </summary>
    public MultAttr Atk;
    public MultAttr DmgDecVal;
    /// <summary>
    /// Add changes this number alone; HpCrnt has its own id, 4, and does not follow within this
    /// struct.
    /// </summary>
    public float HpMax;
    public float HpCrnt;
    public float MvSpd;
    public float KbRstRate;
    public MultAttr DmgDecRate;
    public MultAttr DmgIncRate;
    /// <summary>
    /// Kept apart from DmgIncRate: ids 69 to 72 change this record, while 12 and 49 to 51 change
    /// the other.
    /// </summary>
    public MultAttr DmgIncRateEquip;
    public MultAttr AbsDefRate;

    /// <summary>Applies one change of attribute <paramref name="id"/> when this record holds it; any other id changes nothing.</summary>
    public static void Add(ref StatBasic stat, int id, float value, bool absolute, bool revert)
    {
        ref float field = ref FieldOf(ref stat, id);
        // The three stat records hold separate ids, so a miss is normal here: id 8, DodgeRate,
        // belongs to StatAdv and must not be written through.
        if (!Unsafe.IsNullRef(ref field))
            StatUtils.Apply(ref field, id, value, absolute, revert);
    }

    /// <summary>Changes the channel <paramref name="multAttrEnum"/> in place and returns the whole record.</summary>
    public static MultAttr SetMultAttr(ref MultAttr attr, MultAttrEnum multAttrEnum, float value, bool absolute, bool revert, float min, float max)
    {
        // The channel is found before anything is written, so a bad damage kind throws with the
        // record unchanged.
        ref float channel = ref ChannelOf(ref attr, multAttrEnum);
        if (revert)
            StatUtils.RevertModify(ref channel, value, absolute, min, max);
        else
            StatUtils.Modify(ref channel, value, absolute, min, max);
        // The caller's record has already changed through the reference; the return value only
        // saves a second read.
        return attr;
    }

    // The field of attribute id, or a null reference when this record does not hold the id.
    internal static ref float FieldOf(ref StatBasic stat, int id)
    {
        // The cases return references rather than values, so one lookup serves both reading and
        // writing. A value copied into a local here would lose the change.
        switch (id)
        {
            case StatIndex.Atk: return ref stat.Atk.Normal;
            case StatIndex.PhysicAtk: return ref stat.Atk.Physic;
            case StatIndex.MagicAtk: return ref stat.Atk.Magic;
            case StatIndex.SummonAtk: return ref stat.Atk.Summon;
            case StatIndex.DmgDecVal: return ref stat.DmgDecVal.Normal;
            case StatIndex.PhysicDmgDecVal: return ref stat.DmgDecVal.Physic;
            case StatIndex.MagicDmgDecVal: return ref stat.DmgDecVal.Magic;
            case StatIndex.SummonDmgDecVal: return ref stat.DmgDecVal.Summon;
            case StatIndex.HpMax: return ref stat.HpMax;
            case StatIndex.HpCrnt: return ref stat.HpCrnt;
            case StatIndex.MvSpd: return ref stat.MvSpd;
            case StatIndex.KbRstRate: return ref stat.KbRstRate;
            case StatIndex.DmgDecRate: return ref stat.DmgDecRate.Normal;
            case StatIndex.PhysicDmgDecRate: return ref stat.DmgDecRate.Physic;
            case StatIndex.MagicDmgDecRate: return ref stat.DmgDecRate.Magic;
            case StatIndex.SummonDmgDecRate: return ref stat.DmgDecRate.Summon;
            case StatIndex.DmgIncRate: return ref stat.DmgIncRate.Normal;
            case StatIndex.PhysicDmgIncRate: return ref stat.DmgIncRate.Physic;
            case StatIndex.MagicDmgIncRate: return ref stat.DmgIncRate.Magic;
            case StatIndex.SummonDmgIncRate: return ref stat.DmgIncRate.Summon;
            case StatIndex.DmgIncRateEquip: return ref stat.DmgIncRateEquip.Normal;
            case StatIndex.PhysicDmgIncRateEquip: return ref stat.DmgIncRateEquip.Physic;
            case StatIndex.MagicDmgIncRateEquip: return ref stat.DmgIncRateEquip.Magic;
            case StatIndex.SummonDmgIncRateEquip: return ref stat.DmgIncRateEquip.Summon;
            case StatIndex.AbsDefRate: return ref stat.AbsDefRate.Normal;
            case StatIndex.PhysicAbsDefRate: return ref stat.AbsDefRate.Physic;
            case StatIndex.MagicAbsDefRate: return ref stat.AbsDefRate.Magic;
            case StatIndex.SummonAbsDefRate: return ref stat.AbsDefRate.Summon;
            // A null reference stands for "not held here", because 0 is a legitimate attribute
            // value and could not signal a miss. Test it with Unsafe.IsNullRef before reading or
            // writing.
            default: return ref Unsafe.NullRef<float>();
        }
    }

    private static ref float ChannelOf(ref MultAttr attr, MultAttrEnum multAttrEnum)
    {
        switch (multAttrEnum)
        {
            case MultAttrEnum.Normal: return ref attr.Normal;
            case MultAttrEnum.Physic: return ref attr.Physic;
            case MultAttrEnum.Magic: return ref attr.Magic;
            case MultAttrEnum.Summon: return ref attr.Summon;
            default:
                ThrowKindOutOfRange(multAttrEnum);
                // Never reached, as the call above throws. The compiler still needs it, because
                // DoesNotReturn informs only nullable analysis and a switch section may not fall
                // through.
                return ref attr.Normal;
        }
    }

    [DoesNotReturn]
    private static void ThrowKindOutOfRange(MultAttrEnum multAttrEnum) =>
        throw new ArgumentOutOfRangeException(nameof(multAttrEnum), multAttrEnum,
            "The damage kind must be Normal, Physic, Magic or Summon (0 to 3).");
}
