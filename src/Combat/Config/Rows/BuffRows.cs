namespace Combat.Config.Rows;

/// <summary>A buff: stacking, timing, tags, view and the effect ids it carries.</summary>
public interface IBuffDef : IConfigDef
{
    byte Type { get; }
    int BossImmune { get; }
    byte StackMode { get; }
    byte StackCount { get; }

    /// <summary>Seconds; 0 makes a one-frame buff.</summary>
    float Duration { get; }

    float Cd { get; }
    byte MinStackCount { get; }

    /// <summary>0 stands for 1.</summary>
    byte StackInit { get; }

    int[] DecreaseCond { get; }

    /// <summary>0 stands for 1.</summary>
    int DecreaseCount { get; }

    int[] DecreaseSpawnId { get; }
    int DecreaseBuffAppointPlayer { get; }
    byte[] Tags { get; }
    byte[] TagFilter { get; }
    byte[] TagFilterExclusive { get; }
    float ExtendDur { get; }
    int StackCountAssignedType { get; }
    float[] StackCountParam { get; }
    int[] EffectId { get; }
    string? IgnoreAttribute { get; }
    int ModelId { get; }

    /// <summary>Below 0 mirrors the view; 0 stands for 1.</summary>
    float Scale { get; }

    /// <summary>The buff's own view object, or none.</summary>
    string? View { get; }

    string? MountPoint { get; }
    byte AddTag { get; }
    byte RotateMode { get; }
    int AlwaysOnChangeStat { get; }
}

/// <summary>A tag of the tag table.</summary>
public interface ITagDef : IConfigDef { }

/// <summary>A costume item; one at position 2 that names a buff moves that buff's view while riding.</summary>
public interface IFashionItemDef : IConfigDef
{
    int Pos { get; }
    int Buff { get; }
}

/// <summary>A drop group.</summary>
public interface IDropGroupDef : IConfigDef { }

/// <summary>A summon made by a buff, with the indicator shown before it appears.</summary>
public interface IAiSummonDef : IConfigDef
{
    string? IndicatorPath { get; }
}
