namespace Combat.Config.Rows;

/// <summary>A shooter effect that swaps the bullets fired.</summary>
public interface IChangeBulletDef : IConfigDef
{
    int[] Bullets { get; }
    int AbilityGroupId { get; }
}

public sealed class ChangeBulletRow : IChangeBulletDef
{
    public int Id { get; init; }
    public int[] Bullets { get; init; } = [];
    public int AbilityGroupId { get; init; }
}

/// <summary>A shooter effect that splits shots into a second bullet.</summary>
public interface ISplitShootDef : IConfigDef
{
    int BulletId { get; }
}

public sealed class SplitShootRow : ISplitShootDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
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
}

public sealed class ShooterSpawnRow : IShooterSpawnDef
{
    public int Id { get; init; }
    public int[] Spawn { get; init; } = [];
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
}

public sealed class SeparateShooterRow : ISeparateShooterDef
{
    public int Id { get; init; }
    public int CenterMode { get; init; }
    public int ModelId { get; init; }
}

/// <summary>A shooter effect that aims at random positions, shown by an indicator model.</summary>
public interface ISelectRandomPosDef : IConfigDef
{
    /// <summary>0 sends the bullets to the chosen position.</summary>
    int Type { get; }

    int ExplodeWhenReach { get; }
    int IndicatorModelId { get; }
}

public sealed class SelectRandomPosRow : ISelectRandomPosDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int ExplodeWhenReach { get; init; }
    public int IndicatorModelId { get; init; }
}
