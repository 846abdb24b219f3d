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

/// <summary>How a dropped item moves out from its drop point.</summary>
public interface IDropItemTweenDef : IConfigDef
{
    int Type { get; }
    float[] Arg { get; }

    /// <summary>Seconds.</summary>
    float Time { get; }
}
