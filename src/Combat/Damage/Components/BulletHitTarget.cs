using Entities;

namespace Combat.Damage.Components;

public struct BulletHitTarget : IBufferElement
{
    public Entity Entity;
    public int State;
}
