using Entities;

namespace Combat.Shooting.Components;

// Bullets the bullet is to spawn after settlement.
public struct BulletSpawn : IBufferElement
{
    public int Id;
    public int Count;
}
