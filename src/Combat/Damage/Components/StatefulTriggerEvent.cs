using Entities;

namespace Combat.Damage.Components;

// One overlap of a trigger shape in the current tick. The same record goes into the buffers of both entities:
// EntityA is always the shape's entity, EntityB the entity found.
public struct StatefulTriggerEvent : IBufferElement, IComparable<StatefulTriggerEvent>
{
    public Entity EntityA;
    public Entity EntityB;
    public int BodyIndexA;
    public int BodyIndexB;
    public ColliderKey ColliderKeyA;
    public ColliderKey ColliderKeyB;
    public StatefulEventState State;

    public StatefulTriggerEvent(Entity entityA, Entity entityB)
    {
        EntityA = entityA;
        EntityB = entityB;
        BodyIndexA = 0;
        BodyIndexB = 0;
        ColliderKeyA = default;
        ColliderKeyB = default;
        State = StatefulEventState.Undefined;
    }

    // The partner of the given entity; an entity paired with itself gets itself.
    public readonly Entity GetOtherEntity(Entity entity) => entity == EntityA ? EntityB : EntityA;

    public readonly int CompareTo(StatefulTriggerEvent other) => CompareEvents(this, other);

    // Orders by EntityA, then EntityB, then the collider keys; State and the body indices take no part. Versions
    // follow each index, so a slot reused by a new entity makes a new pair (Exit of the old, Enter of the new)
    // instead of continuing the old one.
    public static int CompareEvents(StatefulTriggerEvent a, StatefulTriggerEvent b)
    {
        int order = a.EntityA.Index.CompareTo(b.EntityA.Index);
        if (order != 0)
            return order;
        order = a.EntityA.Version.CompareTo(b.EntityA.Version);
        if (order != 0)
            return order;
        order = a.EntityB.Index.CompareTo(b.EntityB.Index);
        if (order != 0)
            return order;
        order = a.EntityB.Version.CompareTo(b.EntityB.Version);
        if (order != 0)
            return order;
        order = a.ColliderKeyA.Value.CompareTo(b.ColliderKeyA.Value);
        if (order != 0)
            return order;
        return a.ColliderKeyB.Value.CompareTo(b.ColliderKeyB.Value);
    }
}
