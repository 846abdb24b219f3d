/*
 * Holds the contents of the buff effects file, one array per effect type, and passes them to the
 * resource loader. AddTo goes through the arrays in a fixed order and registers each under its
 * definition interface, while one set of ids travels through the calls so that a repeat in a later
 * array is caught. Arrays left out of the file are empty rather than null.
 */
using Combat.Config.Rows;

namespace Game.Content;

/// <summary>
/// The effect rows of the sample's buffs and bullet buffs in one file, a list per table. Each row also needs its own
/// id across the file's tables, so an effect id of a buff names one row.
/// </summary>
public sealed class SampleBuffEffects
{
    public const string File = "buff-effects.json";

    /// <summary>
    /// The property names double as the keys of the JSON file, since SampleContent's options set no
    /// naming policy and refuse unknown keys; renaming a property means renaming its key in the
    /// file too.
    /// </summary>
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
    /// <summary>
    /// These rows are registered as IBuffAttrChangeDef; the rows of IBuffDamageDef come from
    /// Damage.
    /// </summary>
    public BuffAttrChangeRow[] DamageChanges { get; init; } = [];
    public BuffShooterAttrChangeRow[] ShooterChanges { get; init; } = [];
    public BuffChangeBulletRow[] BulletChoices { get; init; } = [];
    public BuffAddEffectWhenDeadRow[] EffectsWhenDead { get; init; } = [];
    public BuffResetBulletShooterCdRow[] ShooterResets { get; init; } = [];
    public BuffAddShooterEffectRow[] ShooterEffects { get; init; } = [];
    public BuffShooterExtendRow[] ShooterExtends { get; init; } = [];
    public BuffChangePrefabRow[] ModelChanges { get; init; } = [];
    /// <summary>
    /// Registered as IBuffRemoveDef; the list's name differs from its row type, so search for the
    /// interface to find what uses these rows.
    /// </summary>
    public BuffRemoveRow[] Blocks { get; init; } = [];
    public BuffAddBuffStateRow[] BuffStates { get; init; } = [];
    public BuffDisPlayerPosRow[] Immunities { get; init; } = [];

    /// <summary>
    /// Gives every row to the loader; an id used twice in the file throws and names it. The rows' own fields, and the
    /// rows they name, are checked with the other rows (<see cref="SampleRowRules"/>).
    /// </summary>
    public void AddTo(SampleResourceLoader loader)
    {
        // One set serves the whole file: if Damage and Shields both hold id 7, the Shields call
        // throws. It is created anew on each call, so a clash with an id from another file is not
        // noticed through it.
        var seen = new HashSet<int>();
        // The first type argument is the interface the rows are registered under, the second the
        // row class held in the array. A new table needs a line here besides its property; without
        // it the file would still read, but the loader would not get the rows.
        loader.RegisterList<IBulletAddBuffDef, BulletAddBuffRow>(File, BulletBuffs, seen, nameof(BulletBuffs));
        loader.RegisterList<IBuffDamageDef, BuffDamageRow>(File, Damage, seen, nameof(Damage));
        loader.RegisterList<IBuffShieldDef, BuffShieldRow>(File, Shields, seen, nameof(Shields));
        loader.RegisterList<IBuffInvincibleDef, BuffInvincibleRow>(File, Invincible, seen, nameof(Invincible));
        loader.RegisterList<IBuffReviveDef, BuffReviveRow>(File, Revives, seen, nameof(Revives));
        loader.RegisterList<IBuffFreezeFrameDef, BuffFreezeFrameRow>(File, Freezes, seen, nameof(Freezes));
        loader.RegisterList<IBuffColorChangeDef, BuffColorChangeRow>(File, Colors, seen, nameof(Colors));
        loader.RegisterList<IBuffScaleChangeDef, BuffScaleChangeRow>(File, Scales, seen, nameof(Scales));
        loader.RegisterList<IBuffHideDef, BuffHideRow>(File, Hides, seen, nameof(Hides));
        loader.RegisterList<IBuffShowHpDef, BuffShowHpRow>(File, HealthBars, seen, nameof(HealthBars));
        loader.RegisterList<IBuffAddGhostEffectDef, BuffAddGhostEffectRow>(File, Afterimages, seen, nameof(Afterimages));
        loader.RegisterList<IBuffAttrShieldDef, BuffAttrShieldRow>(File, AttrShields, seen, nameof(AttrShields));
        loader.RegisterList<IBuffAttrChangeDef, BuffAttrChangeRow>(File, DamageChanges, seen, nameof(DamageChanges));
        loader.RegisterList<IBuffShooterAttrChangeDef, BuffShooterAttrChangeRow>(File, ShooterChanges, seen, nameof(ShooterChanges));
        loader.RegisterList<IBuffChangeBulletDef, BuffChangeBulletRow>(File, BulletChoices, seen, nameof(BulletChoices));
        loader.RegisterList<IBuffAddEffectWhenDeadDef, BuffAddEffectWhenDeadRow>(File, EffectsWhenDead, seen, nameof(EffectsWhenDead));
        loader.RegisterList<IBuffResetBulletShooterCdDef, BuffResetBulletShooterCdRow>(File, ShooterResets, seen, nameof(ShooterResets));
        loader.RegisterList<IBuffAddShooterEffectDef, BuffAddShooterEffectRow>(File, ShooterEffects, seen, nameof(ShooterEffects));
        loader.RegisterList<IBuffShooterExtendDef, BuffShooterExtendRow>(File, ShooterExtends, seen, nameof(ShooterExtends));
        loader.RegisterList<IBuffChangePrefabDef, BuffChangePrefabRow>(File, ModelChanges, seen, nameof(ModelChanges));
        loader.RegisterList<IBuffRemoveDef, BuffRemoveRow>(File, Blocks, seen, nameof(Blocks));
        loader.RegisterList<IBuffAddBuffStateDef, BuffAddBuffStateRow>(File, BuffStates, seen, nameof(BuffStates));
        // Last in the order, so an id shared with an earlier list comes to light here, after the
        // earlier lists have already gone to the loader.
        loader.RegisterList<IBuffDisPlayerPosDef, BuffDisPlayerPosRow>(File, Immunities, seen, nameof(Immunities));
    }
}
