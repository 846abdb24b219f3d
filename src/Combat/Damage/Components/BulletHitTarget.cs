using Entities;

namespace Combat.Damage.Components;

// One contact of a bullet in the current tick: Enter in its first tick, Stay after; rebuilt every tick.
public struct BulletHitTarget : IBufferElement
{
    public Entity Entity;
    public StatefulEventState State;

    // The argument is ignored: the element names one entity.
    public readonly Entity GetOtherEntity(Entity entity) => Entity;
}
