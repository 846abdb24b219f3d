using System.Numerics;

namespace Combat.Presentation.Components;

// A request for an effect, turned into an effect entity by the effect system.
public struct CreateEffect
{
    public int Id;

    // Seconds; 0 or less: no timed removal.
    public float DelayDestroy;
    public Vector2 Pos;
    public float scale;
    public int path;
    public short renderOrder;
    public EffectTypes type;
    public int OffEffectHide;
}

public enum EffectTypes : byte
{
    // May follow its source.
    General = 0,

    // Dies when its source item is being picked up.
    ChestIndicator = 1,
}
