using Combat.Common;
using Entities;

namespace Combat.Enemies.Components;

// The unit draws bullets of the tags in AbsorbTagData into itself.
public struct AbsorbBullet
{
    public float Radius;
    public float CurTime;
    public int BulletNum;
    public TagData AbsorbTagData;
    public float LeftTime;
    public float Speed;
}

// A bullet the unit holds.
public struct AbsorbBulletChild : IBufferElement
{
    public Entity Value;
}
