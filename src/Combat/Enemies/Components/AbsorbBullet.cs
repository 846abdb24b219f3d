using System.Numerics;
using Combat.Common;
using Entities;

namespace Combat.Enemies.Components;

// The unit draws bullets of the tags in AbsorbTagData into itself.
public struct AbsorbBullet
{
    public float Radius;

    // Seconds left of the absorbing window.
    public float CurTime;
    public int BulletNum;
    public TagData AbsorbTagData;

    // Seconds a released bullet lives.
    public float LeftTime;
    public float Speed;
}

// A bullet the unit holds, in catching order. A clean-up buffer, so the bullets of an absorber that is destroyed
// before it releases them can still be ended.
public struct AbsorbBulletChild : IBufferElement, ICleanupComponent
{
    public Entity Value;

    // The absorber's position minus the bullet's at the catch.
    public Vector2 Offset;
}
