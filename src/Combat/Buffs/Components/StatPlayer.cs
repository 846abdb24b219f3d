/*
 * Keeps the hero's own numbers as plain fields addressed by attribute id. Add passes a change
 * through ChangeableFieldOf, which withholds Exp, to FieldOf, which returns a reference into the
 * record for StatUtils.Apply to change in place. EnergyCrnt takes a separate route in Add, and Lv
 * has no reference because it is not a float. The ids served here do not overlap those of
 * StatBasic or StatAdv, so a change offered to all three records lands in one of them at most.
 */
using System.Runtime.CompilerServices;
using Combat.Config.Rows;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// The hero's own attributes: level, experience, recovery, pick-up, energy, bullet and skill bonuses.
public struct StatPlayer
{
    /// <summary>
    /// A short cannot be returned as a float reference, so FieldOf answers id 36 with a null
    /// reference and Add ignores it.
    /// </summary>
    public short Lv;
    public float Exp;
    public float HiCrtRate;
    public float HiCrtDmgIncRate;
    public float Recy5Rate;
    public float SklDmgDecVal;
    public float PckRgeVal;
    public float PckRgeIncRate;
    public float FoodIncVal;
    public float FoodIncRate;
    public float RecyIncRate;
    public float Dmg2BossIncRate;
    public float Dmg2MonsIncRate;
    public float Kill2MonsRate;
    public float CldDmgDecRate;
    public float BltDmgDecRate;
    public float ExpGainIncRate;
    public float GoldGainIncRate;
    public float PsvSklIncRate;
    public float SklCdDecRate;
    public float BltRadIncRate;
    public float BltSpdIncRate;
    public float BltDurIncRate;
    /// <summary>
    /// Add can take this below 0 or above EnergyMax, since its branch for id 38 checks no bounds.
    /// </summary>
    public float EnergyCrnt;
    /// <summary>
    /// Changing this through Add does not move EnergyCrnt.
    /// </summary>
    public float EnergyMax;
    public float RecyEnergy5Val;
    public float EnergyPickVal;
    public float RecyEnergy5Rate;
    public float EnergyPickRate;
    public float DmgToHpRate;
    public float DmgToHpLimRate;

    /// <summary>
    /// Computed on each read, so it follows changes to either part at once. A PckRgeVal of 2 with a
    /// PckRgeIncRate of 0.5 gives 3, and a rate of -1 gives 0. It has no storage, so id 17 cannot
    /// be changed; change 18 or 19 instead.
    /// </summary>
    public readonly float PickRange => PckRgeVal * (1f + PckRgeIncRate);

    /// <summary>
    /// Applies one change of attribute <paramref name="id"/> when this record holds it. <c>EnergyCrnt</c> (38) only
    /// adds the value, without limits, whatever <paramref name="absolute"/> and <paramref name="revert"/> say;
    /// <c>Lv</c> and <c>Exp</c> are not changed here.
    /// </summary>
    public static void Add(ref StatPlayer stat, int id, float value, bool absolute, bool revert)
    {
        // This test must precede the lookup, because FieldOf also knows id 38 and the change would
        // then go through StatUtils.Apply. As revert is ignored, undoing an addition of 5 takes a
        // call with -5.
        if (id == StatIndex.EnergyCrnt)
        {
            stat.EnergyCrnt += value;
            return;
        }
        ref float field = ref ChangeableFieldOf(ref stat, id);
        // Skips Exp and Lv as well as ids that belong to the other stat records.
        if (!Unsafe.IsNullRef(ref field))
            StatUtils.Apply(ref field, id, value, absolute, revert);
    }

    /// <summary>Has no effect: incremental changes are not kept apart from the attribute.</summary>
    public static void Inc(ref StatPlayer stat, int id, float value, bool absolute)
    {
        // FieldOf has a case for EnergyCrnt and ChangeableFieldOf does not filter it, so it has to
        // be turned away here.
        if (id == StatIndex.EnergyCrnt)
            return;
        ref float field = ref ChangeableFieldOf(ref stat, id);
        if (Unsafe.IsNullRef(ref field))
            return;
        var limit = StatUtils.GetAttrLimit(id);
        StatUtils.ModifyInc(ref field, value, absolute, limit.X, limit.Y);
    }

    // Exp is read here but raised and lowered only by pick-ups and level-up.
    private static ref float ChangeableFieldOf(ref StatPlayer stat, int id) =>
        ref id == StatIndex.Exp ? ref Unsafe.NullRef<float>() : ref FieldOf(ref stat, id);

    // The float field of attribute id; Lv (36) is an integer and read apart.
    internal static ref float FieldOf(ref StatPlayer stat, int id)
    {
        switch (id)
        {
            // Only direct callers of FieldOf get this reference; Add and Inc go through
            // ChangeableFieldOf, which answers id 37 with a null reference.
            case StatIndex.Exp: return ref stat.Exp;
            case StatIndex.HiCrtRate: return ref stat.HiCrtRate;
            case StatIndex.HiCrtDmgIncRate: return ref stat.HiCrtDmgIncRate;
            case StatIndex.Recy5Rate: return ref stat.Recy5Rate;
            case StatIndex.SklDmgDecVal: return ref stat.SklDmgDecVal;
            case StatIndex.PckRgeVal: return ref stat.PckRgeVal;
            case StatIndex.PckRgeIncRate: return ref stat.PckRgeIncRate;
            case StatIndex.FoodIncVal: return ref stat.FoodIncVal;
            case StatIndex.FoodIncRate: return ref stat.FoodIncRate;
            case StatIndex.RecyIncRate: return ref stat.RecyIncRate;
            case StatIndex.Dmg2BossIncRate: return ref stat.Dmg2BossIncRate;
            case StatIndex.Dmg2MonsIncRate: return ref stat.Dmg2MonsIncRate;
            case StatIndex.Kill2MonsRate: return ref stat.Kill2MonsRate;
            case StatIndex.CldDmgDecRate: return ref stat.CldDmgDecRate;
            case StatIndex.BltDmgDecRate: return ref stat.BltDmgDecRate;
            case StatIndex.ExpGainIncRate: return ref stat.ExpGainIncRate;
            case StatIndex.GoldGainIncRate: return ref stat.GoldGainIncRate;
            case StatIndex.PsvSklIncRate: return ref stat.PsvSklIncRate;
            case StatIndex.SklCdDecRate: return ref stat.SklCdDecRate;
            case StatIndex.BltRadIncRate: return ref stat.BltRadIncRate;
            case StatIndex.BltSpdIncRate: return ref stat.BltSpdIncRate;
            case StatIndex.BltDurIncRate: return ref stat.BltDurIncRate;
            // Gives readers the current energy by id; Add and Inc both deal with id 38 before they
            // reach this switch.
            case StatIndex.EnergyCrnt: return ref stat.EnergyCrnt;
            case StatIndex.EnergyMax: return ref stat.EnergyMax;
            case StatIndex.RecyEnergy5Val: return ref stat.RecyEnergy5Val;
            case StatIndex.EnergyPickVal: return ref stat.EnergyPickVal;
            case StatIndex.RecyEnergy5Rate: return ref stat.RecyEnergy5Rate;
            case StatIndex.EnergyPickRate: return ref stat.EnergyPickRate;
            case StatIndex.DmgToHpRate: return ref stat.DmgToHpRate;
            case StatIndex.DmgToHpLimRate: return ref stat.DmgToHpLimRate;
            // Ids 17, 20 and 36 end here too, although StatIndex names them.
            default: return ref Unsafe.NullRef<float>();
        }
    }
}
