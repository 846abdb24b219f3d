namespace Combat.Config.Rows;

/// <summary>A drop item: its view, sounds, effects, motion and kind.</summary>
public interface IDropItemDef : IConfigDef
{
    /// <summary>0 drawn as a sprite sheet, 1 by a view object.</summary>
    int ModeType { get; }

    string? ModelPath { get; }
    float Scale { get; }
    int RenderOrder { get; }
    int ApplyAudioId { get; }
    int EffectId { get; }
    int PickEffectId { get; }
    float PickEffectDelayDestroy { get; }
    int AutoPickUp { get; }

    /// <summary>Seconds until the item goes; 0 or less keeps it.</summary>
    float DelayDestory { get; }

    int TweenId { get; }

    /// <summary>The item kind.</summary>
    int Type { get; }

    float Arg1 { get; }
    float Arg2 { get; }
    float Arg3 { get; }

    /// <summary>Empty, or radius, limit count and drop group.</summary>
    int[] LimitByCircle { get; }
}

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
    public float DelayDestory { get; init; }
    public int TweenId { get; init; }
    public int Type { get; init; }
    public float Arg1 { get; init; }
    public float Arg2 { get; init; }
    public float Arg3 { get; init; }
    public int[] LimitByCircle { get; init; } = [];
}

/// <summary>How a dropped item moves out from its drop point.</summary>
public interface IDropItemTweenDef : IConfigDef
{
    int Type { get; }
    float[] Arg { get; }

    /// <summary>Seconds.</summary>
    float Time { get; }
}

public sealed class DropItemTweenRow : IDropItemTweenDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float[] Arg { get; init; } = [];
    public float Time { get; init; }
}
