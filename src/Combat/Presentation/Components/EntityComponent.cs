using Engine.Scene;
using Entities;

namespace Combat.Presentation.Components;

/// <summary>The back-link from a view object to the entity it shows; the null entity once a pool's cap took it away.</summary>
public sealed class EntityComponent : ViewComponent
{
    public EntityManager? EntityManager;
    public Entity Entity;
}
