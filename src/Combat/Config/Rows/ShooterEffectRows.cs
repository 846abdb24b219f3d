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

/// <summary>A shooter effect that gives (type 1) or takes an ability while the shooter reloads.</summary>
public interface IShooterCreateDestroyAbilityDef : IConfigDef
{
    int Type { get; }
    int Value { get; }
}

/// <summary>A shooter effect that spawns abilities, bullets or buffs every so many volleys.</summary>
public interface IShooterSpawnDef : IConfigDef
{
    int[] Spawn { get; }

    /// <summary>1 and a volley count: every that many volleys.</summary>
    int[] SpawnCondition { get; }
}

/// <summary>A shooter attribute change: pieces separated by "$", each a type code and float arguments separated by ",".</summary>
public interface IShooterAttrChangeDef : IConfigDef
{
    string Override { get; }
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
