/*
 * Holds a unit's dodge, accuracy and critical rates and lets attribute ids reach them. Add passes
 * the id to FieldOf, which returns a reference into the caller's record, and StatUtils.Apply then
 * changes the field through it. The ids held here are 8 to 11 and 58 to 64; a new field needs its
 * own case in FieldOf, or Add passes over it silently.
 */
using System.Runtime.CompilerServices;
using Combat.Common;
using Combat.Config.Rows;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs.Components;

// Dodge, accuracy and critical hits: carried by heroes, elites, bosses and elite summons.
public struct StatAdv
{
    public float DodgeRate;
    public float AcryIncRate;
    public MultAttr CrtRate;
    public MultAttr CrtDecRate;
    public float CrtDmgIncRate;

    /// <summary>Applies one change of attribute <paramref name="id"/> when this record holds it; any other id changes nothing.</summary>
    public static void Add(ref StatAdv stat, int id, float value, bool absolute, bool revert)
    {
        ref float field = ref FieldOf(ref stat, id);
        // Ids of the other records, such as 1 for Atk, come back as a null reference, and writing
        // through that would throw.
        if (!Unsafe.IsNullRef(ref field))
            StatUtils.Apply(ref field, id, value, absolute, revert);
    }

    internal static ref float FieldOf(ref StatAdv stat, int id)
    {
        switch (id)
        {
            case StatIndex.DodgeRate: return ref stat.DodgeRate;
            case StatIndex.AcryIncRate: return ref stat.AcryIncRate;
            // The bare id reaches the Normal channel alone: id 10 leaves Physic, Magic and Summon,
            // ids 58 to 60, as they are.
            case StatIndex.CrtRate: return ref stat.CrtRate.Normal;
            case StatIndex.PhysicCrtRate: return ref stat.CrtRate.Physic;
            case StatIndex.MagicCrtRate: return ref stat.CrtRate.Magic;
            case StatIndex.SummonCrtRate: return ref stat.CrtRate.Summon;
            case StatIndex.CrtDecRate: return ref stat.CrtDecRate.Normal;
            case StatIndex.PhysicCrtDecRate: return ref stat.CrtDecRate.Physic;
            case StatIndex.MagicCrtDecRate: return ref stat.CrtDecRate.Magic;
            case StatIndex.SummonCrtDecRate: return ref stat.CrtDecRate.Summon;
            case StatIndex.CrtDmgIncRate: return ref stat.CrtDmgIncRate;
            default: return ref Unsafe.NullRef<float>();
        }
    }
}
