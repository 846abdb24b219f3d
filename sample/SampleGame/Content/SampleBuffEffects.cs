using System.Globalization;
using Combat.Config.Rows;
using static Combat.Buffs.EnumDefine;

namespace Game.Content;

/// <summary>
/// The effect rows of the sample's buffs and bullet buffs in one file, a list per table. Each row also needs its own
/// id across the file's tables, so an effect id of a buff names one row.
/// </summary>
public sealed class SampleBuffEffects
{
    public const string File = "buff-effects.json";

    public BulletAddBuffRow[] BulletBuffs { get; init; } = [];
    public BuffDamageRow[] Damage { get; init; } = [];
    public BuffShieldRow[] Shields { get; init; } = [];
    public BuffInvincibleRow[] Invincible { get; init; } = [];
    public BuffReviveRow[] Revives { get; init; } = [];
    public BuffFreezeFrameRow[] Freezes { get; init; } = [];
    public BuffColorChangeRow[] Colors { get; init; } = [];
    public BuffScaleChangeRow[] Scales { get; init; } = [];
    public BuffHideRow[] Hides { get; init; } = [];
    public BuffShowHpRow[] HealthBars { get; init; } = [];
    public BuffAddGhostEffectRow[] Afterimages { get; init; } = [];
    public BuffAttrShieldRow[] AttrShields { get; init; } = [];
    public BuffAttrChangeRow[] DamageChanges { get; init; } = [];
    public BuffShooterAttrChangeRow[] ShooterChanges { get; init; } = [];
    public BuffChangeBulletRow[] BulletChoices { get; init; } = [];
    public BuffAddEffectWhenDeadRow[] EffectsWhenDead { get; init; } = [];
    public BuffResetBulletShooterCdRow[] ShooterResets { get; init; } = [];
    public BuffAddShooterEffectRow[] ShooterEffects { get; init; } = [];
    public BuffShooterExtendRow[] ShooterExtends { get; init; } = [];
    public BuffChangePrefabRow[] ModelChanges { get; init; } = [];
    public BuffRemoveRow[] Blocks { get; init; } = [];
    public BuffAddBuffStateRow[] BuffStates { get; init; } = [];
    public BuffDisPlayerPosRow[] Immunities { get; init; } = [];

    /// <summary>Gives every row to the loader; an id used twice in the file throws and names it.</summary>
    public void AddTo(SampleResourceLoader loader)
    {
        var seen = new HashSet<int>();
        Add<IBulletAddBuffDef, BulletAddBuffRow>(loader, BulletBuffs, seen, nameof(BulletBuffs));
        Add<IBuffDamageDef, BuffDamageRow>(loader, Damage, seen, nameof(Damage));
        Add<IBuffShieldDef, BuffShieldRow>(loader, Shields, seen, nameof(Shields));
        Add<IBuffInvincibleDef, BuffInvincibleRow>(loader, Invincible, seen, nameof(Invincible));
        Add<IBuffReviveDef, BuffReviveRow>(loader, Revives, seen, nameof(Revives));
        Add<IBuffFreezeFrameDef, BuffFreezeFrameRow>(loader, Freezes, seen, nameof(Freezes));
        Add<IBuffColorChangeDef, BuffColorChangeRow>(loader, Colors, seen, nameof(Colors));
        Add<IBuffScaleChangeDef, BuffScaleChangeRow>(loader, Scales, seen, nameof(Scales));
        Add<IBuffHideDef, BuffHideRow>(loader, Hides, seen, nameof(Hides));
        Add<IBuffShowHpDef, BuffShowHpRow>(loader, HealthBars, seen, nameof(HealthBars));
        Add<IBuffAddGhostEffectDef, BuffAddGhostEffectRow>(loader, Afterimages, seen, nameof(Afterimages));
        Add<IBuffAttrShieldDef, BuffAttrShieldRow>(loader, AttrShields, seen, nameof(AttrShields));
        Add<IBuffAttrChangeDef, BuffAttrChangeRow>(loader, DamageChanges, seen, nameof(DamageChanges));
        Add<IBuffShooterAttrChangeDef, BuffShooterAttrChangeRow>(loader, ShooterChanges, seen, nameof(ShooterChanges));
        Add<IBuffChangeBulletDef, BuffChangeBulletRow>(loader, BulletChoices, seen, nameof(BulletChoices));
        Add<IBuffAddEffectWhenDeadDef, BuffAddEffectWhenDeadRow>(loader, EffectsWhenDead, seen, nameof(EffectsWhenDead));
        Add<IBuffResetBulletShooterCdDef, BuffResetBulletShooterCdRow>(loader, ShooterResets, seen, nameof(ShooterResets));
        Add<IBuffAddShooterEffectDef, BuffAddShooterEffectRow>(loader, ShooterEffects, seen, nameof(ShooterEffects));
        Add<IBuffShooterExtendDef, BuffShooterExtendRow>(loader, ShooterExtends, seen, nameof(ShooterExtends));
        Add<IBuffChangePrefabDef, BuffChangePrefabRow>(loader, ModelChanges, seen, nameof(ModelChanges));
        Add<IBuffRemoveDef, BuffRemoveRow>(loader, Blocks, seen, nameof(Blocks));
        Add<IBuffAddBuffStateDef, BuffAddBuffStateRow>(loader, BuffStates, seen, nameof(BuffStates));
        Add<IBuffDisPlayerPosDef, BuffDisPlayerPosRow>(loader, Immunities, seen, nameof(Immunities));
        CheckReferences(loader);
    }

    // The rows that name shooters, shooter effects, models, buffs and tags name rows that exist; the tags, shooters,
    // shooter effects, models and buffs are read before this file.
    private void CheckReferences(TableResourceLoader loader)
    {
        foreach (var row in BulletChoices)
            Shooters(loader, row.Id, nameof(row.ShooterId), row.ShooterId);
        foreach (var row in ShooterExtends)
            Shooters(loader, row.Id, nameof(row.ShooterId), row.ShooterId);
        foreach (var row in ShooterResets)
            Shooters(loader, row.Id, nameof(row.BulletShooterIds), row.BulletShooterIds);
        foreach (var row in ShooterEffects)
        {
            Shooters(loader, row.Id, nameof(row.ShooterId), [row.ShooterId]);
            if (!IsShooterEffect(loader, row.EffectId))
                throw SampleTableChecks.Fault(File, row.Id, nameof(row.EffectId), row.EffectId.ToString(CultureInfo.InvariantCulture),
                    "the id of a row of " + SampleShooterEffects.File + ", " + SampleTables.ResetBulletPos + " or " + SampleTables.RotateKnives);
        }
        foreach (var row in ModelChanges)
            SampleTableChecks.Reference<IModelDef>(loader, File, row.Id, nameof(row.ModelId), row.ModelId, SampleTables.Models);
        foreach (var row in Blocks)
            Buffs(loader, row.Id, nameof(row.BuffIds), row.BuffIds);
        foreach (var row in BuffStates)
        {
            if (row.Value.Length % 2 != 0)
                throw SampleTableChecks.Fault(File, row.Id, nameof(row.Value), string.Join(",", row.Value), "(buff id, value) pairs");
            for (int i = 0; i < row.Value.Length; i += 2)
                SampleTableChecks.Reference<IBuffDef>(loader, File, row.Id, nameof(row.Value), row.Value[i], SampleTables.Buffs);
        }
        foreach (var row in AttrShields)
            SampleTableChecks.Range(File, row.Id, nameof(row.AttrId), row.AttrId, StatIndex.MIN, StatIndex.SummonDmgIncRateEquip,
                $"an attribute id from {StatIndex.MIN} to {StatIndex.SummonDmgIncRateEquip}");
        foreach (var row in ShooterChanges)
            Tags(loader, row.Id, nameof(row.Tags), row.Tags);
        foreach (var row in DamageChanges)
            Tags(loader, row.Id, nameof(row.Tags), row.Tags);
    }

    private static bool IsShooterEffect(TableResourceLoader loader, int id) =>
        loader.HasConfig<IChangeBulletDef>(id) || loader.HasConfig<ISplitShootDef>(id) || loader.HasConfig<IShootPosChangeDef>(id)
        || loader.HasConfig<IShooterResetBulletPosDef>(id) || loader.HasConfig<IShooterRotateKnifeDef>(id);

    private static void Shooters(TableResourceLoader loader, int rowId, string field, int[] ids)
    {
        foreach (int id in ids)
            SampleTableChecks.Reference<IBulletShooterDef>(loader, File, rowId, field, id, SampleTables.Shooters);
    }

    private static void Buffs(TableResourceLoader loader, int rowId, string field, int[] ids)
    {
        foreach (int id in ids)
            SampleTableChecks.Reference<IBuffDef>(loader, File, rowId, field, id, SampleTables.Buffs);
    }

    private static void Tags(TableResourceLoader loader, int rowId, string field, byte[] tags)
    {
        foreach (byte tag in tags)
            SampleTableChecks.Reference<ITagDef>(loader, File, rowId, field, tag, SampleTables.Tags);
    }

    private static void Add<TTable, TRow>(SampleResourceLoader loader, TRow?[] rows, HashSet<int> seen, string list)
        where TTable : class, IConfigDef where TRow : class, TTable
    {
        foreach (var row in rows)
        {
            if (row == null || row.Id <= 0)
                throw new InvalidDataException($"{File} list {list} has a row without an id from 1; give each row an id.");
            if (!seen.Add(row.Id))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has two rows with id {1}; give each row of the file its own id.", File, row.Id));
            loader.Register<TTable>(File, row);
        }
    }
}
