/*
 * Guards the mapping from attribute ids to the fields of the three stat records. The table of
 * expected names drives a theory that offers one change to all the records, flattens them into
 * named values by reflection, and checks which field moved. The same id is then read back through
 * two lookups, one of which covers fewer ids. Further tests cover ids outside the range, ids that
 * can be read but not changed, and the bullet attributes. A field that is renamed or moved needs
 * its entry in the table updated.
 */
using System.Reflection;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Tests.Support;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class AttributeIdTableTests
{
    // Where each attribute id lives; null for the ids that Add never changes.
    public static TheoryData<int, string?> Fields => new()
    {
        { 1, "StatBasic.Atk.Normal" }, { 2, "StatBasic.DmgDecVal.Normal" }, { 3, "StatBasic.HpMax" },
        { 4, "StatBasic.HpCrnt" }, { 5, "StatBasic.MvSpd" }, { 6, "StatBasic.KbRstRate" },
        { 7, "StatBasic.DmgDecRate.Normal" }, { 8, "StatAdv.DodgeRate" }, { 9, "StatAdv.AcryIncRate" },
        { 10, "StatAdv.CrtRate.Normal" }, { 11, "StatAdv.CrtDmgIncRate" }, { 12, "StatBasic.DmgIncRate.Normal" },
        { 13, "StatPlayer.HiCrtRate" }, { 14, "StatPlayer.HiCrtDmgIncRate" }, { 15, "StatPlayer.Recy5Rate" },
        { 16, "StatPlayer.SklDmgDecVal" }, { 17, null }, { 18, "StatPlayer.PckRgeVal" },
        { 19, "StatPlayer.PckRgeIncRate" }, { 20, null }, { 21, "StatPlayer.FoodIncVal" },
        { 22, "StatPlayer.FoodIncRate" }, { 23, "StatPlayer.RecyIncRate" }, { 24, "StatPlayer.Dmg2BossIncRate" },
        { 25, "StatPlayer.Dmg2MonsIncRate" }, { 26, "StatPlayer.Kill2MonsRate" }, { 27, "StatPlayer.CldDmgDecRate" },
        { 28, "StatPlayer.BltDmgDecRate" }, { 29, "StatPlayer.ExpGainIncRate" }, { 30, "StatPlayer.GoldGainIncRate" },
        { 31, "StatPlayer.PsvSklIncRate" }, { 32, "StatPlayer.SklCdDecRate" }, { 33, "StatPlayer.BltRadIncRate" },
        { 34, "StatPlayer.BltSpdIncRate" }, { 35, "StatPlayer.BltDurIncRate" }, { 36, null },
        { 37, null }, { 38, "StatPlayer.EnergyCrnt" }, { 39, "StatPlayer.EnergyMax" },
        { 40, "StatPlayer.RecyEnergy5Val" }, { 41, "StatPlayer.EnergyPickVal" }, { 42, "StatPlayer.RecyEnergy5Rate" },
        { 43, "StatPlayer.EnergyPickRate" }, { 44, "StatPlayer.DmgToHpRate" }, { 45, "StatPlayer.DmgToHpLimRate" },
        { 46, "StatBasic.Atk.Physic" }, { 47, "StatBasic.Atk.Magic" }, { 48, "StatBasic.Atk.Summon" },
        { 49, "StatBasic.DmgIncRate.Physic" }, { 50, "StatBasic.DmgIncRate.Magic" }, { 51, "StatBasic.DmgIncRate.Summon" },
        { 52, "StatBasic.DmgDecVal.Physic" }, { 53, "StatBasic.DmgDecVal.Magic" }, { 54, "StatBasic.DmgDecVal.Summon" },
        { 55, "StatBasic.DmgDecRate.Physic" }, { 56, "StatBasic.DmgDecRate.Magic" }, { 57, "StatBasic.DmgDecRate.Summon" },
        { 58, "StatAdv.CrtRate.Physic" }, { 59, "StatAdv.CrtRate.Magic" }, { 60, "StatAdv.CrtRate.Summon" },
        { 61, "StatAdv.CrtDecRate.Normal" }, { 62, "StatAdv.CrtDecRate.Physic" }, { 63, "StatAdv.CrtDecRate.Magic" },
        { 64, "StatAdv.CrtDecRate.Summon" }, { 65, "StatBasic.AbsDefRate.Normal" }, { 66, "StatBasic.AbsDefRate.Physic" },
        { 67, "StatBasic.AbsDefRate.Magic" }, { 68, "StatBasic.AbsDefRate.Summon" }, { 69, "StatBasic.DmgIncRateEquip.Normal" },
        { 70, "StatBasic.DmgIncRateEquip.Physic" }, { 71, "StatBasic.DmgIncRateEquip.Magic" }, { 72, "StatBasic.DmgIncRateEquip.Summon" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_id_changes_exactly_its_own_field_and_reads_back_by_id(int id, string? field)
    {
        // Without this room the entry's limits would be (0, 0), the change would be clamped back
        // to 0, and no field would appear to move.
        using var limits = new AttrLimitScope().Set(id, -100f, 100f);
        var basic = new StatBasic();
        var adv = new StatAdv();
        var player = new StatPlayer();

        // Every record is offered the change; only the one holding the id takes it.
        StatBasic.Add(ref basic, id, 1f, true, false);
        StatAdv.Add(ref adv, id, 1f, true, false);
        StatPlayer.Add(ref player, id, 1f, true, false);

        // The records start at zero, so a non-zero value marks a changed field. An id wired to two
        // fields would yield two names and fail.
        var changed = Flatten(basic, adv, player).Where(f => f.Value != 0f).Select(f => f.Name).ToArray();
        // A null entry in the table expects no changed field at all, not merely an unknown one.
        Assert.Equal(field == null ? [] : new[] { field }, changed);
        // Reading by id must reach the field that Add wrote, so a mismatch between the two
        // mappings shows up here.
        Assert.Equal(field == null ? 0f : 1f, AttrUtils.GetRolePropById(ref basic, ref adv, ref player, id));
        // GetAttrVal is given only the basic and advanced records, and answers for fewer ids than
        // they hold. Id 65, for example, changes StatBasic.AbsDefRate.Normal but reads as 0 here,
        // while GetRolePropById returns 1.
        bool readByGetAttrVal = id is (>= 1 and <= 12) or (>= 46 and <= 64);
        Assert.Equal(readByGetAttrVal ? 1f : 0f, StatUtils.GetAttrVal(id, ref basic, ref adv));
    }

    /// <summary>
    /// 0 and 73 are the nearest ids outside the range. -5 and 500 also lie outside the 128-entry
    /// limit table, so looking up their limits before matching the id would throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(73)]
    [InlineData(-5)]
    [InlineData(500)]
    public void Ids_outside_1_to_72_change_nothing_and_read_as_0(int id)
    {
        // Non-zero starting values make an unwanted write visible, including one that clamps a
        // field to 0.
        var basic = new StatBasic { HpMax = 5f };
        var adv = new StatAdv { DodgeRate = 0.1f };
        var player = new StatPlayer { Lv = 4, Exp = 2f };
        var before = (basic, adv, player);

        StatBasic.Add(ref basic, id, 1f, true, false);
        StatAdv.Add(ref adv, id, 1f, true, false);
        StatPlayer.Add(ref player, id, 1f, true, false);

        Assert.Equal(before, (basic, adv, player));
        Assert.Equal(0f, AttrUtils.GetRolePropById(ref basic, ref adv, ref player, id));
        Assert.Equal(0f, StatUtils.GetAttrVal(id, ref basic, ref adv));
    }

    [Fact]
    public void Level_and_experience_are_read_by_id_though_Add_leaves_them_alone()
    {
        // With limits of 0 to 100, an Add that took effect would leave 8 and 13.5, both different
        // from the values expected below.
        using var limits = new AttrLimitScope().Set(StatIndex.Lv, 0f, 100f).Set(StatIndex.Exp, 0f, 100f);
        var basic = new StatBasic();
        var adv = new StatAdv();
        var player = new StatPlayer { Lv = 7, Exp = 12.5f };

        StatPlayer.Add(ref player, StatIndex.Lv, 1f, true, false);
        StatPlayer.Add(ref player, StatIndex.Exp, 1f, true, false);

        // The level comes back as a float, like the other attributes read by id.
        Assert.Equal(7f, AttrUtils.GetRolePropById(ref basic, ref adv, ref player, StatIndex.Lv));
        Assert.Equal(12.5f, AttrUtils.GetRolePropById(ref basic, ref adv, ref player, StatIndex.Exp));
    }

    [Fact]
    public void Exactly_ids_33_to_35_are_bullet_attributes()
    {
        // The range starts at -1 and holds 80 numbers, so it ends at 78 and takes in ids on both
        // sides of the valid range.
        var bullet = Enumerable.Range(-1, 80).Where(StatIndex.IsBulletAttr);

        Assert.Equal([33, 34, 35], bullet);
    }

    /// <summary>
    /// Produces names in the same form as the table: record type, field, and for a MultAttr also
    /// the channel. It runs lazily, so the caller has to enumerate it to get the values.
    /// </summary>
    private static IEnumerable<(string Name, float Value)> Flatten(params object[] records)
    {
        foreach (var record in records)
        {
            string prefix = record.GetType().Name;
            // Only public instance fields are seen. A value exposed as a property would be left
            // out, and a change to it would go unnoticed.
            foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                object value = field.GetValue(record)!;
                // A four-channel field is split up so that a write to the wrong channel can be
                // told from a write to the right one.
                if (value is MultAttr attr)
                {
                    yield return ($"{prefix}.{field.Name}.Normal", attr.Normal);
                    yield return ($"{prefix}.{field.Name}.Physic", attr.Physic);
                    yield return ($"{prefix}.{field.Name}.Magic", attr.Magic);
                    yield return ($"{prefix}.{field.Name}.Summon", attr.Summon);
                }
                else
                {
                    // Converts the remaining numeric fields to float. A new field of a struct type
                    // other than MultAttr would make this conversion throw, and would need a
                    // branch of its own.
                    yield return ($"{prefix}.{field.Name}", Convert.ToSingle(value));
                }
            }
        }
    }
}
