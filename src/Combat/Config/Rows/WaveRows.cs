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
/// <summary>One wave of the scenario mode: its centre and range models, souls and end effect.</summary>
public interface IScenarioWaveDef : IConfigDef
{
    int CenterModelId { get; }
    int RangeModelId { get; }

    /// <summary>One value: a circle's diameter; two: a box's width and height; otherwise no limit.</summary>
    float[] EffectRange { get; }

    /// <summary>Pairs (kill kind, count).</summary>
    int[] EndWaveConditions { get; }
    int FlyModeId { get; }

    /// <summary>[0] the soul's scale, [1] its speed.</summary>
    float[] FlyScaleAndSpeed { get; }
    int EndWaveCenterBoxEffectId { get; }
    float EndWaveEffectDuration { get; }
}

public sealed class ScenarioWaveRow : IScenarioWaveDef
{
    public int Id { get; init; }
    public int CenterModelId { get; init; }
    public int RangeModelId { get; init; }
    public float[] EffectRange { get; init; } = [];
    public int[] EndWaveConditions { get; init; } = [];
    public int FlyModeId { get; init; }
    public float[] FlyScaleAndSpeed { get; init; } = [];
    public int EndWaveCenterBoxEffectId { get; init; }
    public float EndWaveEffectDuration { get; init; }
}

/// <summary>A chapter of the chapter mode: the aids a player gets after failing it.</summary>
public interface IChapterDef : IConfigDef
{
    /// <summary>Entries "minFail,maxFail,timeSec,radius,count,dropItemDefId" joined by "|".</summary>
    string DropBox { get; }

    /// <summary>Entries "minFail,maxFail,start,end,atkMul,hpMul" joined by "|".</summary>
    string MonsterAdjust { get; }
}

public sealed class ChapterRow : IChapterDef
{
    public int Id { get; init; }
    public string DropBox { get; init; } = "";
    public string MonsterAdjust { get; init; } = "";
}

/// <summary>An effect definition row.</summary>
public interface IEffectPrefabDef : IConfigDef
{
    string PrefabPath { get; }
    int Order { get; }
    float Scale { get; }

    /// <summary>An <c>EffectTypes</c> value.</summary>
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
    public float Scale { get; init; }
    public byte Type { get; init; }
    public byte SyncScale { get; init; }
    public int OffEffectHide { get; init; }
}

/// <summary>One action row of a boss action script.</summary>
public interface IBossActionDef : IConfigDef
{
    int Command { get; }

    /// <summary>The variant of the command.</summary>
    int Type { get; }

    /// <summary>Fields separated by ",".</summary>
    string Arg { get; }

    /// <summary>Seconds the row lasts.</summary>
    float Duration { get; }

    /// <summary>Played when the row starts; empty for none.</summary>
    string Animation { get; }

    /// <summary>1: the unit waits for the whole duration.</summary>
    byte WaitComplete { get; }

    /// <summary>1: the unit stands still while the row runs.</summary>
    byte BlockMove { get; }

    byte Loop { get; }

    /// <summary>The row a reset breaks to; 0 for none.</summary>
    int BreakIndex { get; }
}

public sealed class BossActionRow : IBossActionDef
{
    public int Id { get; init; }
    public int Command { get; init; }
    public int Type { get; init; }
    public string Arg { get; init; } = "";
    public float Duration { get; init; }
    public string Animation { get; init; } = "";
    public byte WaitComplete { get; init; }
    public byte BlockMove { get; init; }
    public byte Loop { get; init; }
    public int BreakIndex { get; init; }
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

/// <summary>A barrier: its layout numbers, the warning before the walls rise and their lifetime.</summary>
public interface IBarrierDef : IConfigDef
{
    float[] Param { get; }

    /// <summary>Seconds of warning before the walls rise.</summary>
    float WarningTime { get; }

    /// <summary>Seconds the walls stand; 0 or less until the fight ends.</summary>
    float Lifetime { get; }
}

public sealed class BarrierRow : IBarrierDef
{
    public int Id { get; init; }
    public float[] Param { get; init; } = [];
    public float WarningTime { get; init; }
    public float Lifetime { get; init; }
}

/// <summary>A formation of a wave: cells "x,y" separated by "$", the anchor cell and the cell size.</summary>
public interface IAiFormationDef : IConfigDef
{
    string Pos { get; }
    int[] Dot { get; }
    float Dis { get; }
}

public sealed class AiFormationRow : IAiFormationDef
{
    public int Id { get; init; }
    public string Pos { get; init; } = "";
    public int[] Dot { get; init; } = [];
    public float Dis { get; init; }
}
