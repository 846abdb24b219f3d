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

public sealed class BuffRow : IBuffDef
{
    public int Id { get; init; }
    public byte Type { get; init; }
    public int BossImmune { get; init; }
    public byte StackMode { get; init; }
    public byte StackCount { get; init; }
    public float Duration { get; init; }
    public float Cd { get; init; }
    public byte MinStackCount { get; init; }
    public byte StackInit { get; init; }
    public int[] DecreaseCond { get; init; } = [];
    public int DecreaseCount { get; init; }
    public int[] DecreaseSpawnId { get; init; } = [];
    public int DecreaseBuffAppointPlayer { get; init; }
    public byte[] Tags { get; init; } = [];
    public byte[] TagFilter { get; init; } = [];
    public byte[] TagFilterExclusive { get; init; } = [];
    public float ExtendDur { get; init; }
    public int StackCountAssignedType { get; init; }
    public float[] StackCountParam { get; init; } = [];
    public int[] EffectId { get; init; } = [];
    public string? IgnoreAttribute { get; init; }
    public int ModelId { get; init; }
    public float Scale { get; init; }
    public string? View { get; init; }
    public string? MountPoint { get; init; }
    public byte AddTag { get; init; }
    public byte RotateMode { get; init; }
    public int AlwaysOnChangeStat { get; init; }
}

/// <summary>A tag of the tag table.</summary>
public interface ITagDef : IConfigDef { }

public sealed class TagRow : ITagDef
{
    public int Id { get; init; }
}

/// <summary>A costume item; one at position 2 that names a buff moves that buff's view while riding.</summary>
public interface IFashionItemDef : IConfigDef
{
    int Pos { get; }
    int Buff { get; }
}

public sealed class FashionItemRow : IFashionItemDef
{
    public int Id { get; init; }
    public int Pos { get; init; }
    public int Buff { get; init; }
}

/// <summary>A drop group.</summary>
public interface IDropGroupDef : IConfigDef { }

public sealed class DropGroupRow : IDropGroupDef
{
    public int Id { get; init; }
}

/// <summary>A summon made by a buff, with the indicator shown before it appears.</summary>
public interface IAiSummonDef : IConfigDef
{
    string? IndicatorPath { get; }
}

public sealed class AiSummonRow : IAiSummonDef
{
    public int Id { get; init; }
    public string? IndicatorPath { get; init; }
}
