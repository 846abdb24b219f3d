namespace Combat.Config.Rows;

// Shooter effect tables that the template builder does not read itself.

/// <summary>
/// An acceleration of the shooter's bullets: X and Y give its range per axis (their first values when Random is not 1),
/// in world axes when Absolute is 1, else in the bullet's.
/// </summary>
public interface IShootAccelDef : IConfigDef
{
    int Absolute { get; }
    int Random { get; }
    float[] X { get; }
    float[] Y { get; }
    float ResidenceTime { get; }
}

public sealed class ShootAccelRow : IShootAccelDef
{
    public int Id { get; init; }
    public int Absolute { get; init; }
    public int Random { get; init; }
    public float[] X { get; init; } = [];
    public float[] Y { get; init; } = [];
    public float ResidenceTime { get; init; }
}

/// <summary>Type 1 spawns Bullets bullets on a circle of radius Arg1 over Arg2 degrees, Arg3 ahead of the shooter.</summary>
public interface IShootPosChangeDef : IConfigDef
{
    int Type { get; }
    float Arg1 { get; }
    float Arg2 { get; }
    float Arg3 { get; }
    int Bullets { get; }

    /// <summary>1 also turns each bullet by its place in the fan.</summary>
    int addSplitAngle { get; }
}

public sealed class ShootPosChangeRow : IShootPosChangeDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Arg1 { get; init; }
    public float Arg2 { get; init; }
    public float Arg3 { get; init; }
    public int Bullets { get; init; }
    public int addSplitAngle { get; init; }
}

public interface IShooterDecrHpDef : IConfigDef
{
    float Factor { get; }
}

public sealed class ShooterDecrHpRow : IShooterDecrHpDef
{
    public int Id { get; init; }
    public float Factor { get; init; }
}

/// <summary>
/// A ring of rotating knives: AngluarSpeedExtra is (slots per step, extra degrees per second), CollisionCost the contact
/// budgets (standing, moving), KnifeAdd (seconds, knives) of knives gained over time.
/// </summary>
public interface IShooterRotateKnifeDef : IConfigDef
{
    int KnifeMax { get; }
    float Radius { get; }
    float AngluarSpeed { get; }
    float[] AngluarSpeedExtra { get; }

    /// <summary>Pairs of (slot-count threshold, extra radius).</summary>
    float[] RadiusExtra { get; }

    int[] CollisionCost { get; }
    float[] KnifeAdd { get; }
    int InitialCount { get; }
}

public sealed class ShooterRotateKnifeRow : IShooterRotateKnifeDef
{
    public int Id { get; init; }
    public int KnifeMax { get; init; }
    public float Radius { get; init; }
    public float AngluarSpeed { get; init; }
    public float[] AngluarSpeedExtra { get; init; } = [];
    public float[] RadiusExtra { get; init; } = [];
    public int[] CollisionCost { get; init; } = [];
    public float[] KnifeAdd { get; init; } = [];
    public int InitialCount { get; init; }
}

/// <summary>The settings of follower bullets; a later row replaces them only with a higher Order.</summary>
public interface IShooterResetBulletPosDef : IConfigDef
{
    float DelayTime { get; }
    float Cd { get; }
    float CheckBulletPosCd { get; }
    float DisLength { get; }
    uint Order { get; }
    int AttackNum { get; }
}

public sealed class ShooterResetBulletPosRow : IShooterResetBulletPosDef
{
    public int Id { get; init; }
    public float DelayTime { get; init; }
    public float Cd { get; init; }
    public float CheckBulletPosCd { get; init; }
    public float DisLength { get; init; }
    public uint Order { get; init; }
    public int AttackNum { get; init; }
}
