using Combat.Common;
using Entities;

namespace Combat.Damage.Components;

// A pending damage entry; settlement applies and clears the buffer.
public struct DamageData : IBufferElement
{
    public short MultAttrEnum;

    // Negative heals.
    public float Damage;
    public MultAttr MultAttr;
    public short showType;

    // 5 kills at once.
    public byte type;
    public Entity instigator;

    // 0 for none.
    public int AbilityId;
    public int BuffId;
    public int BulletId;
    public int Group;
    public float AdsorbTime;
    public Entity BulletEntity;
    public DamageFlag Flags;
}
