/*
 * Carries one buff's settings to code that works through IBuffDef. It holds data only: the init
 * accessors fix each property once the row is built, an omitted number reads as 0 and an omitted
 * list is empty.
 */
using Combat.Config.Rows;

namespace Game.Content.Rows;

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
    /// <summary>
    /// Effect ids rather than rows; SampleBuffEffects refuses an id repeated across its lists, so
    /// an id found there names one row whichever list holds it.
    /// </summary>
    public int[] EffectId { get; init; } = [];
    /// <summary>
    /// Null when the table leaves it out, unlike the lists.
    /// </summary>
    public string? IgnoreAttribute { get; init; }
    public int ModelId { get; init; }
    public float Scale { get; init; }
    public string? View { get; init; }
    public string? MountPoint { get; init; }
    public byte AddTag { get; init; }
    public byte RotateMode { get; init; }
    public int AlwaysOnChangeStat { get; init; }
}
