namespace Combat.Config.Rows;

// Bullet effect tables that change what a hit does: heals, damage bonuses, kills, protections and end rules.

/// <summary>A hit heals the owner a limited number of times; a negative Value is health points, a positive one a share.</summary>
public interface IHitRecoverHpDef : IConfigDef
{
    float Value { get; }

    /// <summary>Cap of one heal; 0 for none.</summary>
    float MaxValue { get; }

    int RemainingCount { get; }
    byte Type { get; }

    /// <summary>0 heals the root instigator, 1 the stat source.</summary>
    byte AddBelong { get; }
}

public sealed class HitRecoverHpRow : IHitRecoverHpDef
{
    public int Id { get; init; }
    public float Value { get; init; }
    public float MaxValue { get; init; }
    public int RemainingCount { get; init; }
    public byte Type { get; init; }
    public byte AddBelong { get; init; }
}

public interface IFirstHitDamageDef : IConfigDef
{
    float Value { get; }
}

public sealed class FirstHitDamageRow : IFirstHitDamageDef
{
    public int Id { get; init; }
    public float Value { get; init; }
}

/// <summary>More damage the healthier the target, and more again at full health.</summary>
public interface IDamageIncToHpDef : IConfigDef
{
    float BaseInc { get; }
    float FullHpInc { get; }
}

public sealed class DamageIncToHpRow : IDamageIncToHpDef
{
    public int Id { get; init; }
    public float BaseInc { get; init; }
    public float FullHpInc { get; init; }
}

/// <summary>Damage as a share of the target's maximum health.</summary>
public interface IBulletPercentDamageDef : IConfigDef
{
    float DamagePercent { get; }
}

public sealed class BulletPercentDamageRow : IBulletPercentDamageDef
{
    public int Id { get; init; }
    public float DamagePercent { get; init; }
}

/// <summary>Seconds during which a target entered once is safe from the same bullet.</summary>
public interface IBulletEnterProtectionDef : IConfigDef
{
    float Duration { get; }
}

public sealed class BulletEnterProtectionRow : IBulletEnterProtectionDef
{
    public int Id { get; init; }
    public float Duration { get; init; }
}

/// <summary>
/// Type 0: (battle progress, coefficient) pairs, "," within a pair and "$" between pairs, each value from 0 to 1.
/// Type 1: limit time, single time, single damage rate and maximum damage rate separated by ",".
/// </summary>
public interface IDamageDueTimeDef : IConfigDef
{
    int Type { get; }
    string Param { get; }
}

public sealed class DamageDueTimeRow : IDamageDueTimeDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public string Param { get; init; } = "";
}

/// <summary>(tag, percent) integer pairs, "," within a pair and "$" between pairs.</summary>
public interface IDamageFactorDef : IConfigDef
{
    string DamageFactor { get; }
}

public sealed class DamageFactorRow : IDamageFactorDef
{
    public int Id { get; init; }
    public string DamageFactor { get; init; } = "";
}

/// <summary>An outright kill, by chance in percent points, of targets whose health ratio is at most EffectHp.</summary>
public interface IBulletSecKillDef : IConfigDef
{
    float EffectHp { get; }
    uint RandomValue { get; }
}

public sealed class BulletSecKillRow : IBulletSecKillDef
{
    public int Id { get; init; }
    public float EffectHp { get; init; }
    public uint RandomValue { get; init; }
}

/// <summary>An end condition of the bullet in the trigger-condition notation.</summary>
public interface IBulletDestroyConditionDef : IConfigDef
{
    int[] Condition { get; }
}

public sealed class BulletDestroyConditionRow : IBulletDestroyConditionDef
{
    public int Id { get; init; }
    public int[] Condition { get; init; } = [];
}

/// <summary>Damage falling by Value with each further hit, for Count hits.</summary>
public interface IBulletDamageDampingDef : IConfigDef
{
    float Value { get; }
    byte Count { get; }
}

public sealed class BulletDamageDampingRow : IBulletDamageDampingDef
{
    public int Id { get; init; }
    public float Value { get; init; }
    public byte Count { get; init; }
}

/// <summary>A critical hit gives the shooter that fired the bullet ammunition.</summary>
public interface IBulletCriticalChangeShooterDef : IConfigDef
{
    byte Type { get; }
    float Param { get; }
}

public sealed class BulletCriticalChangeShooterRow : IBulletCriticalChangeShooterDef
{
    public int Id { get; init; }
    public byte Type { get; init; }
    public float Param { get; init; }
}

public interface IBulletChangeGeneratorDef : IConfigDef
{
    int[] Num { get; }
}

public sealed class BulletChangeGeneratorRow : IBulletChangeGeneratorDef
{
    public int Id { get; init; }
    public int[] Num { get; init; } = [];
}

/// <summary>The bullet pulls monsters within Radius, or within a sector of Angles when it has them.</summary>
public interface IBulletAttrackMonsterDef : IConfigDef
{
    float Radius { get; }
    float Speed { get; }
    float RadiusInner { get; }
    float[] Angles { get; }
    float CenterDis { get; }

    /// <summary>1 leaves bosses and elites alone.</summary>
    int Ignore { get; }
}

public sealed class BulletAttrackMonsterRow : IBulletAttrackMonsterDef
{
    public int Id { get; init; }
    public float Radius { get; init; }
    public float Speed { get; init; }
    public float RadiusInner { get; init; }
    public float[] Angles { get; init; } = [];
    public float CenterDis { get; init; }
    public int Ignore { get; init; }
}

/// <summary>A follower bullet that sits on enemies near its shooter; its kills may fly into the bullet.</summary>
public interface IBulletFollowShooterDef : IConfigDef
{
    /// <summary>Seconds between leash checks.</summary>
    float cd { get; }

    float DisLength { get; }

    /// <summary>One spawn-area id per zone.</summary>
    int[] AreaID { get; }

    /// <summary>0 draws a connecting line to the owner.</summary>
    int Connect { get; }

    /// <summary>0 makes the bullet's kills fly into it.</summary>
    int AdsorbKilled { get; }

    float AdsorbTime { get; }
}

public sealed class BulletFollowShooterRow : IBulletFollowShooterDef
{
    public int Id { get; init; }
    public float cd { get; init; }
    public float DisLength { get; init; }
    public int[] AreaID { get; init; } = [];
    public int Connect { get; init; }
    public int AdsorbKilled { get; init; }
    public float AdsorbTime { get; init; }
}

/// <summary>By chance Odd, a hit ignores what Ignore lists: 1 shields, 2 hiding, 3 damage reduction.</summary>
public interface IBulletIgnoreDef : IConfigDef
{
    float Odd { get; }
    byte[] Ignore { get; }
}

public sealed class BulletIgnoreRow : IBulletIgnoreDef
{
    public int Id { get; init; }
    public float Odd { get; init; }
    public byte[] Ignore { get; init; } = [];
}

/// <summary>What a kill by the bullet shows on the victim; ShowType is a bit set.</summary>
public interface IBulletKillActionDef : IConfigDef
{
    int ShowType { get; }
    float Time { get; }
    float Scale { get; }
    float Rotate { get; }
}

public sealed class BulletKillActionRow : IBulletKillActionDef
{
    public int Id { get; init; }
    public int ShowType { get; init; }
    public float Time { get; init; }
    public float Scale { get; init; }
    public float Rotate { get; init; }
}
