/*
 * Carries one drop item's data behind IDropItemDef; numbers default to 0, the list to empty and
 * ModelPath to null.
 */
using Combat.Config.Rows;


namespace Game.Content.Rows;

public sealed class DropItemRow : IDropItemDef
{
    public int Id { get; init; }
    public int ModeType { get; init; }
    public string? ModelPath { get; init; }
    public float Scale { get; init; }
    public int RenderOrder { get; init; }
    public int ApplyAudioId { get; init; }
    public int EffectId { get; init; }
    public int PickEffectId { get; init; }
    public float PickEffectDelayDestroy { get; init; }
    public int AutoPickUp { get; init; }
    /// <summary>
    /// The JSON key must match this spelling exactly, because SampleContent's strict read refuses a
    /// key that maps to no property.
    /// </summary>
    public float DelayDestory { get; init; }
    public int TweenId { get; init; }
    public int Type { get; init; }
    public float Arg1 { get; init; }
    public float Arg2 { get; init; }
    public float Arg3 { get; init; }
    public int[] LimitByCircle { get; init; } = [];
}
