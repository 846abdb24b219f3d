namespace Combat.Config.Rows;

/// <summary>A monster-generator row of a wave table.</summary>
public interface IMonsterConfigDef : IConfigDef
{
    /// <summary>The merge-summon row of the wave's summons, 0 or less for none.</summary>
    int MergeSummon { get; }

    /// <summary>Monster behaviour rows; those of the death-spawn table name a bullet fired at death.</summary>
    int[] MonsterAi { get; }

    /// <summary>Empty, or a trigger whose entry 1 is a buff id.</summary>
    int[] TriggerBuff { get; }
}

/// <summary>A wave row of the scenario mode.</summary>
public interface IScenarioWaveDef : IConfigDef { }

/// <summary>An effect definition row.</summary>
public interface IEffectPrefabDef : IConfigDef { }

/// <summary>An interaction-group row.</summary>
public interface IInteractionGroupDef : IConfigDef { }

/// <summary>One action row of a boss action script.</summary>
public interface IBossActionDef : IConfigDef
{
    int Command { get; }

    /// <summary>Fields separated by ",".</summary>
    string Arg { get; }
}

/// <summary>An action group of a unit's script, with the condition that starts it.</summary>
public interface IBossActionGroupDef : IConfigDef
{
    /// <summary>1 starts the group at once.</summary>
    int Immediate { get; }

    int[] Condition { get; }
}
