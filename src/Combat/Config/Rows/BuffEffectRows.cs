/*
 * Declares the buff effect rows as pairs: an interface with getters for readers, and a sealed
 * class whose init-only properties are set while the row is created. The classes hold data and
 * check nothing, so an omitted number is silently 0, and a few fields give 0 a meaning of its own.
 * Array properties start empty rather than null, so they can be looped over without a check. With
 * the id split described below, ids 300000 to 399999 form category 3.
 */
namespace Combat.Config.Rows;

// The buff effect tables. Their ids share one key space whose category is the id divided by 100000; a buff's
// effect id is resolved by asking the tables in a fixed order.

public interface IBuffAddEffectWhenDeadDef : IConfigDef
{
    /// <summary>1 gives ammunition, 2 a stat.</summary>
    int Type { get; }

    /// <summary>
    /// Both arguments are floats whatever the Type, so a whole number stored here is exact only up
    /// to 16777216.
    /// </summary>
    float Arg1 { get; }
    float Arg2 { get; }
}

/// <summary>
/// An omitted Type is 0, which is neither of the two listed codes.
/// </summary>
public sealed class BuffAddEffectWhenDeadRow : IBuffAddEffectWhenDeadDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Arg1 { get; init; }
    public float Arg2 { get; init; }
}

public interface IBuffReviveDef : IConfigDef
{
    float Delay { get; }
    /// <summary>
    /// Null when the row names no path, so readers must check it before use.
    /// </summary>
    string? VfxPath { get; }
    float InvincibleTime { get; }
    float Cure { get; }
}

public sealed class BuffReviveRow : IBuffReviveDef
{
    public int Id { get; init; }
    public float Delay { get; init; }
    public string? VfxPath { get; init; }
    public float InvincibleTime { get; init; }
    public float Cure { get; init; }
}

/// <summary>
/// Adds no values to the id. Configs are asked for by interface, as TryGetConfig&lt;IAudioDef&gt;
/// does for sounds, so the separate type is what tells this table from the other empty ones.
/// </summary>
public interface IBuffShieldDef : IConfigDef { }

public sealed class BuffShieldRow : IBuffShieldDef
{
    public int Id { get; init; }
}

public interface IBuffAttrShieldDef : IConfigDef
{
    int AttrId { get; }
    float Param { get; }
}

/// <summary>
/// An omitted AttrId is 0 and is not reported here.
/// </summary>
public sealed class BuffAttrShieldRow : IBuffAttrShieldDef
{
    public int Id { get; init; }
    public int AttrId { get; init; }
    public float Param { get; init; }
}

public interface IBuffInvincibleDef : IConfigDef { }

public sealed class BuffInvincibleRow : IBuffInvincibleDef
{
    public int Id { get; init; }
}

/// <summary>
/// Unlike the effects without values, this one carries a delay; an omitted one is 0.
/// </summary>
public interface IBuffSuicideDef : IConfigDef
{
    float Delay { get; }
}

public sealed class BuffSuicideRow : IBuffSuicideDef
{
    public int Id { get; init; }
    public float Delay { get; init; }
}

public interface IBuffLifeSaverDef : IConfigDef { }

public sealed class BuffLifeSaverRow : IBuffLifeSaverDef
{
    public int Id { get; init; }
}

public interface IBuffAttrCorrectionByHpDef : IConfigDef
{
    int AttrId { get; }
    float Value { get; }
    float EffectHp { get; }
    float MaxValue { get; }

    /// <summary>2 changes by absolute values.</summary>
    int Type { get; }
}

/// <summary>
/// An omitted Type is 0, so absolute change has to be asked for with an explicit 2.
/// </summary>
public sealed class BuffAttrCorrectionByHpRow : IBuffAttrCorrectionByHpDef
{
    public int Id { get; init; }
    public int AttrId { get; init; }
    public float Value { get; init; }
    public float EffectHp { get; init; }
    public float MaxValue { get; init; }
    public int Type { get; init; }
}

/// <summary>
/// Type and SctType are independent codes; setting one does not imply the other.
/// </summary>
public interface IBuffRecoverEnergyDef : IConfigDef
{
    int Type { get; }
    float Value { get; }
    int SctType { get; }
}

public sealed class BuffRecoverEnergyRow : IBuffRecoverEnergyDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Value { get; init; }
    public int SctType { get; init; }
}

public interface IBuffScaleChangeDef : IConfigDef
{
    float Scale { get; }
    float Time { get; }

    /// <summary>0 turns the model scaling on.</summary>
    int EnableModelScale { get; }

    /// <summary>0 turns the agent scaling on.</summary>
    int EnableRvoAgentScale { get; }
}

/// <summary>
/// The two switches are inverted: a row that omits them has both scalings on, and a nonzero value
/// is needed to turn one off. Scale has no default of 1, so an omitted Scale is 0.
/// </summary>
public sealed class BuffScaleChangeRow : IBuffScaleChangeDef
{
    public int Id { get; init; }
    public float Scale { get; init; }
    public float Time { get; init; }
    public int EnableModelScale { get; init; }
    public int EnableRvoAgentScale { get; init; }
}

public interface IBuffColorChangeDef : IConfigDef
{
    float R { get; }
    float G { get; }
    float B { get; }
    float A { get; }
}

/// <summary>
/// Omitted channels are 0, alpha included, so an opaque colour needs A written out. No range is
/// enforced.
/// </summary>
public sealed class BuffColorChangeRow : IBuffColorChangeDef
{
    public int Id { get; init; }
    public float R { get; init; }
    public float G { get; init; }
    public float B { get; init; }
    public float A { get; init; }
}

public interface IBuffChangeBulletDef : IConfigDef
{
    int[] ShooterId { get; }
    int ResetShooterCd { get; }
    byte[] RemoveTagBullet { get; }
    int[] OpenAction { get; }
}

public sealed class BuffChangeBulletRow : IBuffChangeBulletDef
{
    public int Id { get; init; }
    /// <summary>
    /// Init guards the array reference but not its elements; writing into it would change the row
    /// for everyone who reads it.
    /// </summary>
    public int[] ShooterId { get; init; } = [];
    public int ResetShooterCd { get; init; }
    public byte[] RemoveTagBullet { get; init; } = [];
    public int[] OpenAction { get; init; } = [];
}

public interface IBuffIncRvoPriorityDef : IConfigDef
{
    float Inc { get; }
}

/// <summary>
/// An omitted Inc is 0, which adds nothing.
/// </summary>
public sealed class BuffIncRvoPriorityRow : IBuffIncRvoPriorityDef
{
    public int Id { get; init; }
    public float Inc { get; init; }
}

public interface IBuffDisableComponentDef : IConfigDef
{
    /// <summary>Codes: 1 summons, 2 shooters.</summary>
    int[] Component { get; }
}

public sealed class BuffDisableComponentRow : IBuffDisableComponentDef
{
    public int Id { get; init; }
    /// <summary>
    /// Codes can be combined: [1, 2] names summons and shooters, while the empty default names
    /// neither.
    /// </summary>
    public int[] Component { get; init; } = [];
}

public interface IBuffFreezeFrameDef : IConfigDef { }

public sealed class BuffFreezeFrameRow : IBuffFreezeFrameDef
{
    public int Id { get; init; }
}

public interface IBuffOppositeDef : IConfigDef { }

public sealed class BuffOppositeRow : IBuffOppositeDef
{
    public int Id { get; init; }
}

public interface IBuffRangeGainDef : IConfigDef
{
    float Radius { get; }
    float Duration { get; }
    float VelocitySpeed { get; }
    int[] BuffIds { get; }
    float TriggerInterval { get; }
}

public sealed class BuffRangeGainRow : IBuffRangeGainDef
{
    public int Id { get; init; }
    public float Radius { get; init; }
    public float Duration { get; init; }
    public float VelocitySpeed { get; init; }
    /// <summary>
    /// Holds ids of further buffs, so one row can name several; the empty default names none.
    /// </summary>
    public int[] BuffIds { get; init; } = [];
    public float TriggerInterval { get; init; }
}

public interface IBuffHideDef : IConfigDef
{
    /// <summary>1 fades the sprite, 2 the skeleton view.</summary>
    int ModelType { get; }

    float Duration { get; }
    int Type { get; }
    float TriggerInterval { get; }
    float Alpha { get; }
    float CollisionDiameter { get; }
}

/// <summary>
/// An omitted ModelType is 0, which matches neither listed view, and an omitted Alpha is 0 rather
/// than 1.
/// </summary>
public sealed class BuffHideRow : IBuffHideDef
{
    public int Id { get; init; }
    public int ModelType { get; init; }
    public float Duration { get; init; }
    public int Type { get; init; }
    public float TriggerInterval { get; init; }
    public float Alpha { get; init; }
    public float CollisionDiameter { get; init; }
}
