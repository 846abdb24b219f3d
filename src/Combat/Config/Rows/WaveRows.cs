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

public sealed class MonsterConfigRow : IMonsterConfigDef
{
    public int Id { get; init; }
    public int MergeSummon { get; init; }
    public int[] MonsterAi { get; init; } = [];
    public int[] TriggerBuff { get; init; } = [];
}

/// <summary>A wave row of the scenario mode.</summary>
public interface IScenarioWaveDef : IConfigDef { }

public sealed class ScenarioWaveRow : IScenarioWaveDef
{
    public int Id { get; init; }
}

/// <summary>An effect definition row.</summary>
public interface IEffectPrefabDef : IConfigDef
{
    /// <summary>Resource path of the effect's view object.</summary>
    string PrefabPath { get; }

    int Order { get; }

    float Scale { get; }

    /// <summary>An <c>EffectTypes</c> value: 0 general, 1 chest indicator.</summary>
    byte Type { get; }

    /// <summary>1: the effect takes its source's scale.</summary>
    byte SyncScale { get; }

    /// <summary>1: the effect stays visible while effects are hidden.</summary>
    int OffEffectHide { get; }
}

public sealed class EffectPrefabRow : IEffectPrefabDef
{
    public int Id { get; init; }
    public string PrefabPath { get; init; } = "";
    public int Order { get; init; }
    public float Scale { get; init; } = 1f;
    public byte Type { get; init; }
    public byte SyncScale { get; init; }
    public int OffEffectHide { get; init; }
}

/// <summary>An interaction-group row.</summary>
public interface IInteractionGroupDef : IConfigDef { }

public sealed class InteractionGroupRow : IInteractionGroupDef
{
    public int Id { get; init; }
}

/// <summary>One action row of a boss action script.</summary>
public interface IBossActionDef : IConfigDef
{
    int Command { get; }

    /// <summary>Fields separated by ",".</summary>
    string Arg { get; }
}

public sealed class BossActionRow : IBossActionDef
{
    public int Id { get; init; }
    public int Command { get; init; }
    public string Arg { get; init; } = "";
}

/// <summary>An action group of a unit's script, with the condition that starts it.</summary>
public interface IBossActionGroupDef : IConfigDef
{
    /// <summary>1 starts the group at once.</summary>
    int Immediate { get; }

    int[] Condition { get; }
}

public sealed class BossActionGroupRow : IBossActionGroupDef
{
    public int Id { get; init; }
    public int Immediate { get; init; }
    public int[] Condition { get; init; } = [];
}
