using System.Numerics;

namespace Combat.Presentation.Components;

// A request for one effect, carried by an entity of its own until the effect system turns it into the effect.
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
