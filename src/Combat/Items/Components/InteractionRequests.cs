using System.Numerics;
using Entities;

namespace Combat.Items.Components;

// A one-tick request to overwrite the trigger's shape.
public struct ChangeCollider
{
    public FixedList32Bytes<float> Collider;
}

// A one-tick request for effects: positive ids create, others remove one existing effect.
public struct CreateEffectAndDestroy
{
    public FixedList32Bytes<int> EffectList;
    public Vector2 Pos;
    public Entity SourceEntity;
}

// An orb to fly from a killed enemy to the object that counted it.
public struct MoveToPosEffectData
{
    public int EffectId;
    public Vector2 StartPos;
    public Vector2 TargetPos;
    public float Speed;
}
