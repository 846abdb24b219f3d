namespace Combat.Config.Rows;

/// <summary>A monster-generator row of a wave table.</summary>
public interface IMonsterConfigDef : IConfigDef
{
    /// <summary>Rows of one group belong together (boss fights, barrier waves, skills that spawn by group).</summary>
    int Group { get; }

    /// <summary>Whole seconds of combat time at which the row's window opens.</summary>
    int StartTime { get; }

    /// <summary>Whole seconds the window stays open.</summary>
    int Duration { get; }

    /// <summary>Seconds between batches; below 0 the row spawns once inside its window.</summary>
    float Cd { get; }

    /// <summary>Above 0 a monster id; -1 and -2 are warnings, -4 a barrier wave.</summary>
    int Monster { get; }

    /// <summary>[minimum, maximum, factor] of the batch.</summary>
    int[] Num { get; }

    /// <summary>1 gives up the remainder of a limited batch.</summary>
    int IgnorePreserve { get; }

    /// <summary>The spawn area of the batch.</summary>
    int AreaId { get; }

    float CameraSizeDelta { get; }
    int[] Buff { get; }

    /// <summary>The effect of a boss's entrance; below 2 the default entrance.</summary>
    int AppearPrefab { get; }

    /// <summary>Pairs read by the drop systems; the length must be even.</summary>
    int[] Drop { get; }

    /// <summary>Pairs (attribute id, absolute value).</summary>
    float[] AppendAttrs { get; }

    float AtkFactor { get; }
    float HpFactor { get; }
    int TowerAtt { get; }
    int InteractionGroup { get; }
    int InteractiontType { get; }

    /// <summary>The barrier of a barrier wave, 0 for none.</summary>
    int BarrierId { get; }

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
    public int Group { get; init; }
    public int StartTime { get; init; }
    public int Duration { get; init; }
    public float Cd { get; init; }
    public int Monster { get; init; }
    public int[] Num { get; init; } = [];
    public int IgnorePreserve { get; init; }
    public int AreaId { get; init; }
    public float CameraSizeDelta { get; init; }
    public int[] Buff { get; init; } = [];
    public int AppearPrefab { get; init; }
    public int[] Drop { get; init; } = [];
    public float[] AppendAttrs { get; init; } = [];
    public float AtkFactor { get; init; }
    public float HpFactor { get; init; }
    public int TowerAtt { get; init; }
    public int InteractionGroup { get; init; }
    public int InteractiontType { get; init; }
    public int BarrierId { get; init; }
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
public interface IEffectPrefabDef : IConfigDef { }

public sealed class EffectPrefabRow : IEffectPrefabDef
{
    public int Id { get; init; }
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
