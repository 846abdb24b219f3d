namespace Combat.Config.Rows;

/// <summary>A shooter effect that swaps the bullets fired.</summary>
public interface IChangeBulletDef : IConfigDef
{
    int[] Bullets { get; }
    int AbilityGroupId { get; }

    /// <summary>0 in order, 1 by weight.</summary>
    int Mode { get; }

    int[] Weights { get; }
    int Order { get; }
}

public sealed class ChangeBulletRow : IChangeBulletDef
{
    public int Id { get; init; }
    public int[] Bullets { get; init; } = [];
    public int AbilityGroupId { get; init; }
    public int Mode { get; init; }
    public int[] Weights { get; init; } = [];
    public int Order { get; init; }
}

/// <summary>A shooter effect that adds a fan of extra bullets to every volley.</summary>
public interface ISplitShootDef : IConfigDef
{
    /// <summary>The extra bullets' ids, used in turn; none fires the volley's own bullet.</summary>
    int[] BulletId { get; }

    int AbilityGroupId { get; }
    int BulletCount { get; }
    int Angle { get; }
    float AngleOffset { get; }
    float DistOffset { get; }
    int SpawnOriginal { get; }
    float[] Intervals { get; }

    /// <summary>What a row does to a split already present: 0 or less nothing, 1 replaces it by Order, 2 joins it.</summary>
    int RepetitionType { get; }

    int Order { get; }
}

public sealed class SplitShootRow : ISplitShootDef
{
    public int Id { get; init; }
    public int[] BulletId { get; init; } = [];
    public int AbilityGroupId { get; init; }
    public int BulletCount { get; init; }
    public int Angle { get; init; }
    public float AngleOffset { get; init; }
    public float DistOffset { get; init; }
    public int SpawnOriginal { get; init; }
    public float[] Intervals { get; init; } = [];
    public int RepetitionType { get; init; }
    public int Order { get; init; }
}

/// <summary>A shooter effect that gives (type 1) or takes an ability while the shooter reloads.</summary>
public interface IShooterCreateDestroyAbilityDef : IConfigDef
{
    int Type { get; }
    int Value { get; }
}

public sealed class ShooterCreateDestroyAbilityRow : IShooterCreateDestroyAbilityDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int Value { get; init; }
}

/// <summary>A shooter effect that spawns abilities, bullets or buffs every so many volleys.</summary>
public interface IShooterSpawnDef : IConfigDef
{
    int[] Spawn { get; }

    /// <summary>1 and a volley count: every that many volleys.</summary>
    int[] SpawnCondition { get; }
}

public sealed class ShooterSpawnRow : IShooterSpawnDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
    public int[] SpawnCondition { get; init; } = [];
}

/// <summary>A shooter attribute change: pieces separated by "$", each a type code and float arguments separated by ",".</summary>
public interface IShooterAttrChangeDef : IConfigDef
{
    string Override { get; }
}

public sealed class ShooterAttrChangeRow : IShooterAttrChangeDef
{
    public int Id { get; init; }
    public string Override { get; init; } = "";
}

/// <summary>A shooter that moves on its own beside its owner, with a view of its own.</summary>
public interface ISeparateShooterDef : IConfigDef
{
    /// <summary>1 aims and selects from the owner's centre.</summary>
    int CenterMode { get; }

    int ModelId { get; }
    float MoveSpeed { get; }
    float OffsetX { get; }
    float OffsetY { get; }
    float RandomX { get; }
    float RandomY { get; }
    float Scale { get; }
}

public sealed class SeparateShooterRow : ISeparateShooterDef
{
    public int Id { get; init; }
    public int CenterMode { get; init; }
    public int ModelId { get; init; }
    public float MoveSpeed { get; init; }
    public float OffsetX { get; init; }
    public float OffsetY { get; init; }
    public float RandomX { get; init; }
    public float RandomY { get; init; }
    public float Scale { get; init; }
}

/// <summary>A shooter effect that aims at random positions, shown by an indicator model.</summary>
public interface ISelectRandomPosDef : IConfigDef
{
    /// <summary>0 sends the bullets to the chosen position.</summary>
    int Type { get; }

    int ExplodeWhenReach { get; }
    int IndicatorModelId { get; }

    /// <summary>Distance along the heading, then the side of the square of jitter.</summary>
    float[] Args { get; }

    /// <summary>Degrees: the range of a random heading offset.</summary>
    float[] ShootAngleRange { get; }

    float Scale { get; }
}

public sealed class SelectRandomPosRow : ISelectRandomPosDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int ExplodeWhenReach { get; init; }
    public int IndicatorModelId { get; init; }
    public float[] Args { get; init; } = [];
    public float[] ShootAngleRange { get; init; } = [];
    public float Scale { get; init; }
}
