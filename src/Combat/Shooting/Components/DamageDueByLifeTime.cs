using Entities;

namespace Combat.Shooting.Components;

// A bonus that grows with the bullet's seconds alive.
public struct DamageDueByLifeTime : IBufferElement
{
    // 0 means always.
    public float LimitTime;
    public float SingleTime;
    public float SingleDamageRate;
    public float MaxDamageRate;
}
