/*
 * Registers the value rules for the rows of shooter, buff and bullet effects. EffectRules is
 * called at the end of the static constructor and runs three methods, one for each group, where
 * each call to For appends rules to the list kept for that row type. The rules themselves run
 * later, when a caller takes them from Of, and in the order written here, so a length limit placed
 * before an id lookup is tested first. Several length limits come from the capacities of
 * fixed-size lists, read through the properties at the top.
 */
using Combat.Config.Rows;
using Entities;
using static Combat.Buffs.EnumDefine;
using T = Game.Content.SampleTables;

namespace Game.Content;

// The rules of the effect rows that buffs, bullets and shooters name by id.
public static partial class SampleRowRules
{
    // The most spawn points a volley's fan or circle may ask for.
    private const int MaxSpawnPoints = 64;

    /// <summary>
    /// The length and its padding take the first 4 of the 32 bytes, which leaves (32 - 4) / 4 = 7
    /// ints; the same sum gives 15 for 64 bytes and 31 for 128.
    /// </summary>
    private static int Ints7 => FixedList32Bytes<int>.Capacity;
    private static int Ints15 => FixedList64Bytes<int>.Capacity;
    private static int Ints31 => FixedList128Bytes<int>.Capacity;
    /// <summary>
    /// Counts whole records, while the row holds a flat list of two values per record, so the limit
    /// on that list is twice this.
    /// </summary>
    private static int BuffStates => FixedList64Bytes<Combat.Buffs.Components.AddBuffState>.Capacity;

    private static void EffectRules()
    {
        ShooterEffectRules();
        BuffEffectRules();
        BulletEffectRules();
    }

    private static void ShooterEffectRules()
    {
        // An id of 0 fails here, because Names, unlike Ref, does not let 0 stand for none.
        For<ChangeBulletRow>(nameof(ChangeBulletRow.Bullets), EmptyOrAtLeast(1, "the bullets to choose from", allowEmpty: false),
            AtMost(Ints15, "the bullets a shooter chooses from"), Names<IBulletDef>(T.Bullets));
        // In mode 1 three bullets need exactly three weights, which also holds the weights to the
        // bullets' limit of 15. In other modes any count passes.
        For<ChangeBulletRow>(nameof(ChangeBulletRow.Weights), NotNegative,
            Holds<ChangeBulletRow>(c => c.Mode != 1 || c.Weights.Length == c.Bullets.Length, "one weight per bullet in mode 1"));
        // Both ends are allowed: 0 and 64 pass, 65 fails.
        For<SplitShootRow>(nameof(SplitShootRow.BulletCount), Between(0, MaxSpawnPoints, "a count"));
        For<SplitShootRow>(nameof(SplitShootRow.BulletId), AtMost(Ints7, "the bullets of a fan"), Names<IBulletDef>(T.Bullets));
        For<SplitShootRow>(nameof(SplitShootRow.Intervals), AtMost(Ints7, "the delays of a fan's bullets"), NotNegative);
        For<ShootPosChangeRow>(nameof(ShootPosChangeRow.Bullets), Between(0, MaxSpawnPoints, "a count"));
        For<ShootPosChangeRow>(nameof(ShootPosChangeRow.Arg1), NotNegative);
        // An empty list passes and so do two or more values; one value alone fails.
        For<ShooterRotateKnifeRow>(nameof(ShooterRotateKnifeRow.KnifeAdd), EmptyOrAtLeast(2, "the seconds between new knives and how many come"), NotNegative);
        For<ShooterRotateKnifeRow>(nameof(ShooterRotateKnifeRow.RadiusExtra), AtMost(Ints31, "the extra radii of a knife ring"));
    }

    private static void BuffEffectRules()
    {
        // A tag has to fit a byte and 0 is refused, so 1 and 255 pass and 256 fails.
        For<TagRow>(nameof(TagRow.Id), Between(1, byte.MaxValue, "a tag"));
        For<BulletAddBuffRow>(nameof(BulletAddBuffRow.TargetParam), AtMost(Ints7, "the summons a buff on spawn goes to"));
        For<BuffAttrShieldRow>(nameof(BuffAttrShieldRow.AttrId), Between(StatIndex.MIN, StatIndex.SummonDmgIncRateEquip, "an attribute id"));
        // Rows 20 and 21 of the effect chain report a tag without a row of the tag table.
        For<BuffAttrChangeRow>(nameof(BuffAttrChangeRow.Tags), Names<ITagDef>(T.Tags));
        For<BuffShooterAttrChangeRow>(nameof(BuffShooterAttrChangeRow.Tags), Names<ITagDef>(T.Tags));
        // With bullet false no id in the text is looked up; its form, the value after types 1 to 5
        // and the limit of 7 values a piece are still checked.
        For<BuffShooterAttrChangeRow>(nameof(BuffShooterAttrChangeRow.Override), Override(bullet: false, Ints7));
        // A shooter id of 0 or below gives no record, so a list may hold it.
        For<BuffChangeBulletRow>(nameof(BuffChangeBulletRow.ShooterId), Ref<IBulletShooterDef>(T.Shooters));
        For<BuffChangeBulletRow>(nameof(BuffChangeBulletRow.OpenAction), AtMost(Ints7, "the choices whose bullets finish"));
        For<BuffResetBulletShooterCdRow>(nameof(BuffResetBulletShooterCdRow.BulletShooterIds), AtMost(Ints15, "the shooters a buff resets"),
            Names<IBulletShooterDef>(T.Shooters));
        For<BuffResetBulletShooterCdRow>(nameof(BuffResetBulletShooterCdRow.Radius), NotNegative);
        For<BuffResetBulletShooterCdRow>(nameof(BuffResetBulletShooterCdRow.Internal), NotNegative);
        For<BuffAddShooterEffectRow>(nameof(BuffAddShooterEffectRow.ShooterId), Names<IBulletShooterDef>(T.Shooters));
        // ShooterEffect unboxes one int, so this field cannot become a list unless that rule
        // changes too.
        For<BuffAddShooterEffectRow>(nameof(BuffAddShooterEffectRow.EffectId), ShooterEffect);
        For<BuffShooterExtendRow>(nameof(BuffShooterExtendRow.ShooterId), AtMost(Ints15, "the shooters a buff extends"), Names<IBulletShooterDef>(T.Shooters));
        For<BuffShooterExtendRow>(nameof(BuffShooterExtendRow.AttackNum), Lengths(0, 2), NotNegative);
        For<BuffChangePrefabRow>(nameof(BuffChangePrefabRow.ModelId), Names<IModelDef>(T.Models));
        For<BuffChangePrefabRow>(nameof(BuffChangePrefabRow.ChangeRadius), NotNegative);
        For<BuffRemoveRow>(nameof(BuffRemoveRow.BuffIds), AtMost(Ints15, "the buffs a buff blocks"), Names<IBuffDef>(T.Buffs));
        // The template build stops at an unpaired value, so the pairs are whole here.
        For<BuffAddBuffStateRow>(nameof(BuffAddBuffStateRow.Value), Multiple(2, "(buff id, value) pairs"),
            AtMost(2 * BuffStates, $"{BuffStates} (buff id, value) pairs"), BuffOfEachPair);
        // For a type other than Ammo the two arguments are left unchecked, so a negative number
        // passes there.
        For<BuffAddEffectWhenDeadRow>(nameof(BuffAddEffectWhenDeadRow.Arg1), When<BuffAddEffectWhenDeadRow>(d => d.Type == EnumDefine.BuffAddEffectWhenDeadTypes.Ammo, NotNegative));
        For<BuffAddEffectWhenDeadRow>(nameof(BuffAddEffectWhenDeadRow.Arg2), When<BuffAddEffectWhenDeadRow>(d => d.Type == EnumDefine.BuffAddEffectWhenDeadTypes.Ammo, NotNegative));
        For<BuffDisPlayerPosRow>(nameof(BuffDisPlayerPosRow.Param), When<BuffDisPlayerPosRow>(d => d.Type == 1, AtMost(Ints31, "the groups a buff protects from")));
    }

    private static void BulletEffectRules()
    {
        // This rule ignores the value it is given and reads Type and Trigger from the row, so a
        // change to either field can make it fail.
        For<BulletEffectWhenTriggerRow>(nameof(BulletEffectWhenTriggerRow.Type), TriggerKind);
        For<BulletEffectWhenTriggerRow>(nameof(BulletEffectWhenTriggerRow.Args), TriggerArgs);
        For<BulletEffectWhenTriggerRow>(nameof(BulletEffectWhenTriggerRow.Odd), Share);
        // Without a second argument the limit is int.MaxValue, so a piece may carry any count of
        // values; the buff row below is held to 7.
        For<BulletAttrChangeRow>(nameof(BulletAttrChangeRow.Override), Override(bullet: true));
        For<BuffBulletAttrChangeRow>(nameof(BuffBulletAttrChangeRow.Override), Override(bullet: true, Ints7));
        For<HitRecoverHpRow>(nameof(HitRecoverHpRow.MaxValue), NotNegative);
        For<HitRecoverHpRow>(nameof(HitRecoverHpRow.RemainingCount), NotNegative);
        // A single angle passes both rules, because Ordered compares only lists of exactly two:
        // {-30, 30} passes and {30, -30} fails.
        For<BulletAttrackMonsterRow>(nameof(BulletAttrackMonsterRow.Angles), Lengths(0, 1, 2), Ordered);
        // These names are plain strings, but a misspelt one still stops the program's use of the
        // rules: For throws when the row has no such property.
        foreach (string distance in new[] { "Radius", "Speed", "RadiusInner", "CenterDis" })
            For<BulletAttrackMonsterRow>(distance, NotNegative);
        For<ChangeSpeedRow>(nameof(ChangeSpeedRow.DelayTime), NotNegative);
        For<ChangeSpeedRow>(nameof(ChangeSpeedRow.Cd), NotNegative);
        For<ChangeSpeedRow>(nameof(ChangeSpeedRow.MaxTimes), NotNegative);
        For<ReboundBorderRow>(nameof(ReboundBorderRow.FixedSized), EmptyOrAtLeast(2, "the box's width and height"), NotNegative);
        // The static constructor has already given this field Spawnable, so its ids are looked up
        // before its length is tested.
        For<BulletCatchByPlayerRow>(nameof(BulletCatchByPlayerRow.Spawn), AtMost(Ints7, "the spawns of a catch"));
        For<BulletCatchByPlayerRow>(nameof(BulletCatchByPlayerRow.ShootId), AtMost(Ints7, "the shooters a catch reloads"), Names<IBulletShooterDef>(T.Shooters));
        For<BulletFollowShooterRow>(nameof(BulletFollowShooterRow.AreaID), AtMost(Ints7, "the zones of a follower"), SpawnArea);
    }

    // Entry 0 of each (buff id, value) pair is a buff.
    private static readonly FieldRule BuffOfEachPair = (check, row, value) =>
    {
        // The step of 2 skips the values: {5, 1, 9, 2} looks up 5 and 9. Multiple is registered
        // ahead of this rule and refuses an odd count first.
        var pairs = (int[])value!;
        for (int i = 0; i < pairs.Length; i += 2)
            Names<IBuffDef>(T.Buffs)(check, row, pairs[i]);
    };
}
