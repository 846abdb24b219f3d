/*
 * Carries one model's data behind IModelDef; both paths may be null, while an omitted AnimNames is
 * an empty array.
 */
using Combat.Config.Rows;


namespace Game.Content.Rows;

public sealed class ModelRow : IModelDef
{
    public int Id { get; init; }
    public float Scale { get; init; }
    public float BottomOffset { get; init; }
    public string? SpritePath { get; init; }
    public string[] AnimNames { get; init; } = [];
    public string? SkeletonPath { get; init; }
    public int RotateMode { get; init; }
}
