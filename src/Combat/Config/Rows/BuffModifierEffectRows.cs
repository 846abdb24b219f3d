/*
 * Carries the settings of buff effects as pairs of types: a get-only interface to read through and
 * a sealed row class that implements it. No logic runs here; a row is filled in its object
 * initialiser, as its setters are init-only, and is only read after that. Splitting the packed
 * strings, checking ranges and acting on the numeric codes fall to the code that reads a row.
 * Numbers left out are 0, while arrays and packed strings start empty instead of null. A new
 * column goes into the interface and its row together, or the row no longer compiles.
 */
namespace Combat.Config.Rows;

// Buff effect tables that change attributes, attraction, damage and shooters; ids share the key space of
// BuffEffectRows.cs.

public interface IBuffBulletAttrChangeDef : IConfigDef
{
    /// <summary>Pieces separated by "$", each a type code and float arguments separated by ",".</summary>
    string Override { get; }

    int LimitOpen { get; }
    byte[] Tags { get; }
}

public sealed class BuffBulletAttrChangeRow : IBuffBulletAttrChangeDef
{
    public int Id { get; init; }
    /// <summary>
    /// For example, "3,0.5$7,1,2" holds two pieces: code 3 with 0.5, and code 7 with 1 and 2.
    /// Decimals need a point, because a comma starts the next argument.
    /// </summary>
    public string Override { get; init; } = "";
    public int LimitOpen { get; init; }
    /// <summary>
    /// Init-only protects the reference, not the contents: writing to an element changes this row
    /// for everyone who holds it.
    /// </summary>
    public byte[] Tags { get; init; } = [];
}

public interface IBuffShooterAttrChangeDef : IConfigDef
{
    /// <summary>Pieces separated by "$", each a type code and float arguments separated by ",".</summary>
    string Override { get; }

    byte[] Tags { get; }
}

public sealed class BuffShooterAttrChangeRow : IBuffShooterAttrChangeDef
{
    public int Id { get; init; }
    public string Override { get; init; } = "";
    public byte[] Tags { get; init; } = [];
}

public interface IBuffAttrChangeDef : IConfigDef
{
    int Type { get; }
    float Param { get; }
    byte[] Tags { get; }
}

/// <summary>
/// Has room for one Type and one Param, unlike the "$" lists of Override, so a second change takes
/// a second row.
/// </summary>
public sealed class BuffAttrChangeRow : IBuffAttrChangeDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Param { get; init; }
    public byte[] Tags { get; init; } = [];
}

public interface IBuffAttractMonsterDef : IConfigDef
{
    /// <summary>0 pulls monsters to the buff, 1 to its source.</summary>
    int Type { get; }

    float Radius { get; }
    float Speed { get; }
}

public sealed class BuffAttractMonsterRow : IBuffAttractMonsterDef
{
    public int Id { get; init; }
    /// <summary>
    /// Stays 0 when left out, which pulls towards the buff; a pull towards the source has to be
    /// written as 1.
    /// </summary>
    public int Type { get; init; }
    public float Radius { get; init; }
    public float Speed { get; init; }
}

public interface IBuffAttractItemDef : IConfigDef
{
    int Type { get; }
}

public sealed class BuffAttractItemRow : IBuffAttractItemDef
{
    public int Id { get; init; }
    public int Type { get; init; }
}

public interface IBuffDisPlayerPosDef : IConfigDef
{
    int Type { get; }
    int[] Param { get; }
}

public sealed class BuffDisPlayerPosRow : IBuffDisPlayerPosDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    /// <summary>
    /// Nothing here ties the length to Type, so check it before indexing; left out, it has length
    /// 0.
    /// </summary>
    public int[] Param { get; init; } = [];
}

public interface IBuffBackWoundDef : IConfigDef
{
    float Factor { get; }
}

public sealed class BuffBackWoundRow : IBuffBackWoundDef
{
    public int Id { get; init; }
    public float Factor { get; init; }
}

public interface IBuffDamageWithInTagsDef : IConfigDef
{
    byte[] TagId { get; }
}

public sealed class BuffDamageWithInTagsRow : IBuffDamageWithInTagsDef
{
    public int Id { get; init; }
    /// <summary>
    /// Byte elements limit a tag to 0..255.
    /// </summary>
    public byte[] TagId { get; init; } = [];
}

public interface IBuffChangePrefabDef : IConfigDef
{
    int ModelId { get; }
    byte[] DisableShooterTag { get; }
    float ChangeRadius { get; }
}

public sealed class BuffChangePrefabRow : IBuffChangePrefabDef
{
    public int Id { get; init; }
    public int ModelId { get; init; }
    public byte[] DisableShooterTag { get; init; } = [];
    public float ChangeRadius { get; init; }
}

public interface IBuffRemoveDef : IConfigDef
{
    int[] BuffIds { get; }
}

public sealed class BuffRemoveRow : IBuffRemoveDef
{
    public int Id { get; init; }
    public int[] BuffIds { get; init; } = [];
}

public interface IBuffDamageFactorDef : IConfigDef
{
    /// <summary>Integers in groups separated by "$", items by ","; at most 7 in all.</summary>
    string DamageFactor { get; }
}

public sealed class BuffDamageFactorRow : IBuffDamageFactorDef
{
    public int Id { get; init; }
    /// <summary>
    /// For example, "1,2$3,4,5" makes groups of 2 and 3 items, using 5 of the 7 allowed; the limit
    /// counts items across the groups, not the groups themselves.
    /// </summary>
    public string DamageFactor { get; init; } = "";
}

public interface IBuffResetBulletShooterCdDef : IConfigDef
{
    int[] BulletShooterIds { get; }
    float Radius { get; }
    /// <summary>
    /// The capital letter matters: in lower case this is a C# keyword and would need an @ prefix.
    /// </summary>
    float Internal { get; }
}

public sealed class BuffResetBulletShooterCdRow : IBuffResetBulletShooterCdDef
{
    public int Id { get; init; }
    public int[] BulletShooterIds { get; init; } = [];
    public float Radius { get; init; }
    public float Internal { get; init; }
}

public interface IBuffAttrsConversionDef : IConfigDef
{
    int AttrId { get; }
    int ConversionId { get; }
    float Ratio { get; }
}

public sealed class BuffAttrsConversionRow : IBuffAttrsConversionDef
{
    public int Id { get; init; }
    public int AttrId { get; init; }
    public int ConversionId { get; init; }
    /// <summary>
    /// A row that leaves this out holds 0, not 1, so a ratio of one to one has to be written out.
    /// </summary>
    public float Ratio { get; init; }
}

public interface IBuffAddShooterEffectDef : IConfigDef
{
    int ShooterId { get; }
    int EffectId { get; }
}

public sealed class BuffAddShooterEffectRow : IBuffAddShooterEffectDef
{
    public int Id { get; init; }
    public int ShooterId { get; init; }
    public int EffectId { get; init; }
}

public interface IBuffSpecialChangeStatDef : IConfigDef
{
    float Delay { get; }
    float Cd { get; }
    int Type { get; }
    float[] ParamValue { get; }
}

public sealed class BuffSpecialChangeStatRow : IBuffSpecialChangeStatDef
{
    public int Id { get; init; }
    public float Delay { get; init; }
    public float Cd { get; init; }
    public int Type { get; init; }
    public float[] ParamValue { get; init; } = [];
}
