using Entities;

namespace Combat.Common.Components;

// The entity this one belongs to or follows: an ability's owner, a crosshair's player, a bullet's shooter.
public struct SourceEntity
{
    public Entity Value;

    public SourceEntity(Entity value) => Value = value;
}
