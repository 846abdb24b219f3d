namespace Combat.Config.Rows;

/// <summary>A shooter effect that swaps the bullets fired.</summary>
public interface IChangeBulletDef : IConfigDef
{
    int[] Bullets { get; }
    int AbilityGroupId { get; }
}

/// <summary>A shooter effect that splits shots into a second bullet.</summary>
public interface ISplitShootDef : IConfigDef
{
    int BulletId { get; }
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
}

/// <summary>A shooter effect that aims at random positions, shown by an indicator model.</summary>
public interface ISelectRandomPosDef : IConfigDef
{
    /// <summary>0 sends the bullets to the chosen position.</summary>
    int Type { get; }

    int ExplodeWhenReach { get; }
    int IndicatorModelId { get; }
}
