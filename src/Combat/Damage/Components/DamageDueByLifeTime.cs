using Entities;

namespace Combat.Damage.Components;

// A damage bonus growing with the bullet's time alive.
public struct DamageDueByLifeTime : IBufferElement
{
    // 0: for the whole life.
    public float LimitTime;
    public float SingleTime;
    public float SingleDamageRate;
    public float MaxDamageRate;
}
