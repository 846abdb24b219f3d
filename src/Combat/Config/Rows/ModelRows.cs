namespace Combat.Config.Rows;

/// <summary>A model definition: a sprite sheet (still or animated) or a skeleton-animated view object.</summary>
public interface IModelDef : IConfigDef
{
    /// <summary>0 stands for 1.</summary>
    float Scale { get; }

    float BottomOffset { get; }

    /// <summary>A path template with "{0}" for the animation name, or none.</summary>
    string? SpritePath { get; }

    string[] AnimNames { get; }
    string? SkeletonPath { get; }

    /// <summary>0 mirrors by heading, 2 never rotates, 3 mirrors and rotates; other values leave it alone.</summary>
    int RotateMode { get; }
}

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
