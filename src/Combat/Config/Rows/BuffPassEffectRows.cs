/*
 * Describes what buff effects listen for, spawn, change or deal, as plain data with no behaviour.
 * Callers can depend on the get-only interfaces, while the matching sealed classes hold the values
 * and can be set only during initialisation. The types share no state and do not call each other;
 * what links them is the Id that each row carries. Several columns are positional, either flat
 * integer arrays or comma-separated text, and their layout is not checked here, so the data and
 * the code that reads it must agree on the order.
 */
namespace Combat.Config.Rows;

// The buff effect tables asked last in the chain, and those the stat, damage, spawn and command passes walk; ids
// share the key space of BuffEffectRows.cs.

public interface IBuffAttrListenerDef : IConfigDef
{
    int[] Spawn { get; }
    int[] SpawnCondition { get; }
    float Cd { get; }
}

public sealed class BuffAttrListenerRow : IBuffAttrListenerDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
    public int[] SpawnCondition { get; init; } = [];
    public float Cd { get; init; }
}

public interface IBuffAddGhostEffectDef : IConfigDef
{
    /// <summary>Colour text, interval, duration and count, separated by ",".</summary>
    string Value { get; }
}

public sealed class BuffAddGhostEffectRow : IBuffAddGhostEffectDef
{
    public int Id { get; init; }
    /// <summary>
    /// The four fields are told apart by position alone, so the colour text must not contain a
    /// comma, or the interval, duration and count would each shift by one.
    /// </summary>
    public string Value { get; init; } = "";
}

public interface IBuffAddBuffStateDef : IConfigDef
{
    /// <summary>(buff id, value) pairs.</summary>
    int[] Value { get; }

    int Type { get; }

    /// <summary>0 adds states, 1 resets them.</summary>
    int EnableType { get; }

    int AutoRemoveBuff { get; }
    int CheckSource { get; }
}

public sealed class BuffAddBuffStateRow : IBuffAddBuffStateDef
{
    public int Id { get; init; }
    /// <summary>
    /// The pairs lie flat, so the length must be even: {101, 2, 205, 1} means value 2 for buff 101
    /// and value 1 for buff 205.
    /// </summary>
    public int[] Value { get; init; } = [];
    public int Type { get; init; }
    /// <summary>
    /// Adding is the default, as an unset value is 0; a row that resets states must say 1.
    /// </summary>
    public int EnableType { get; init; }
    public int AutoRemoveBuff { get; init; }
    public int CheckSource { get; init; }
}

public interface IBuffShooterExtendDef : IConfigDef
{
    int AddCapacity { get; }
    int[] AttackNum { get; }
    int[] ShooterId { get; }
}

public sealed class BuffShooterExtendRow : IBuffShooterExtendDef
{
    public int Id { get; init; }
    public int AddCapacity { get; init; }
    public int[] AttackNum { get; init; } = [];
    /// <summary>
    /// Separate from AttackNum, with nothing here to force equal lengths; check both before using
    /// one index for the two.
    /// </summary>
    public int[] ShooterId { get; init; } = [];
}

public interface IBuffWallHpRecoverDef : IConfigDef
{
    float Value { get; }
}

public sealed class BuffWallHpRecoverRow : IBuffWallHpRecoverDef
{
    public int Id { get; init; }
    public float Value { get; init; }
}

public interface IBuffShowHpDef : IConfigDef { }

/// <summary>
/// Has no settings beyond its Id, so the presence of a row is all the information it gives.
/// </summary>
public sealed class BuffShowHpRow : IBuffShowHpDef
{
    public int Id { get; init; }
}

public interface IBuffChangeStatDef : IConfigDef
{
    int Attr { get; }
    float Value { get; }

    /// <summary>0 changes by an absolute value.</summary>
    float Type { get; }
}

public sealed class BuffChangeStatRow : IBuffChangeStatDef
{
    public int Id { get; init; }
    public int Attr { get; init; }
    public float Value { get; init; }
    /// <summary>
    /// A float although it selects a mode; 0 is represented exactly, so comparing with 0 is
    /// reliable, and a row that leaves it out changes by an absolute value.
    /// </summary>
    public float Type { get; init; }
}

public interface IBuffDamageDef : IConfigDef
{
    int Type { get; }
    bool NotDrop { get; }
    /// <summary>
    /// This and the four amounts below are independent columns: setting one leaves the others at 0,
    /// and no total is formed here.
    /// </summary>
    float Damage { get; }
    float ScenarioDamage { get; }
    float PhysicDamage { get; }
    float MagicDamage { get; }
    float SummonDamage { get; }
    int SctType { get; }
    byte[] Tags { get; }

    /// <summary>Damage flags, united.</summary>
    int[] DamageFlag { get; }

    bool DamageEffectByStack { get; }
    int KillSelf { get; }
}

public sealed class BuffDamageRow : IBuffDamageDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public bool NotDrop { get; init; }
    public float Damage { get; init; }
    public float ScenarioDamage { get; init; }
    public float PhysicDamage { get; init; }
    public float MagicDamage { get; init; }
    public float SummonDamage { get; init; }
    public int SctType { get; init; }
    public byte[] Tags { get; init; } = [];
    /// <summary>
    /// Left out, it is an empty array and adds no flags to the union.
    /// </summary>
    public int[] DamageFlag { get; init; } = [];
    public bool DamageEffectByStack { get; init; }
    public int KillSelf { get; init; }
}

/// <summary>
/// Spawn, SpawnCondition and Cd match those of IBuffAttrListenerDef in name and type, but the two
/// interfaces do not inherit from each other, so code written for one cannot take the other.
/// </summary>
public interface IBuffSpawnDef : IConfigDef
{
    int[] Spawn { get; }
    int[] SpawnCondition { get; }
    float Cd { get; }
    int DropId { get; }
    int AiSummonId { get; }
    int AppointPlayer { get; }
}

public sealed class BuffSpawnRow : IBuffSpawnDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
    public int[] SpawnCondition { get; init; } = [];
    public float Cd { get; init; }
    public int DropId { get; init; }
    public int AiSummonId { get; init; }
    public int AppointPlayer { get; init; }
}

public interface IBuffExecuteActionDef : IConfigDef
{
    int[] Groups { get; }
    float Duration { get; }
}

public sealed class BuffExecuteActionRow : IBuffExecuteActionDef
{
    public int Id { get; init; }
    /// <summary>
    /// Empty when left out, so a loop over the groups runs zero times, whatever Duration says.
    /// </summary>
    public int[] Groups { get; init; } = [];
    public float Duration { get; init; }
}
