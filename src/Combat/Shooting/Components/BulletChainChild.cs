using Entities;

namespace Combat.Shooting.Components;

// A node of a chain head, in chain order. A clean-up buffer, so the nodes can still be ended once the head is gone.
public struct BulletChainChild : IBufferElement, ICleanupComponent
{
    // Null until the node bullet exists.
    public Entity Bullet;

    // The enemy the node sits on.
    public Entity FollowTarget;
}
