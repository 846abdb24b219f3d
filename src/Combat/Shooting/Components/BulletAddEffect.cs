using Entities;

namespace Combat.Shooting.Components;

// Bullet effects the bullet is to gain after settlement.
public struct BulletAddEffect : IBufferElement
{
    public int Id;
}
