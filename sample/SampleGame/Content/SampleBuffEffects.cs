using System.Globalization;
using Combat.Config.Rows;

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

    /// <summary>
    /// Gives every row to the loader; an id used twice in the file throws and names it. The rows' own fields, and the
    /// rows they name, are checked with the other rows (<see cref="SampleRowRules"/>).
    /// </summary>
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
