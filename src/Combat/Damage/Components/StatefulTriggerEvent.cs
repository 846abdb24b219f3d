using Entities;

namespace Combat.Damage.Components;

// One trigger event of the entity's shape with another shape.
public struct StatefulTriggerEvent : IBufferElement
{
}
