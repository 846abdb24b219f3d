using Entities;

namespace Combat.Damage.Components;

public struct AddBuffWhenCriticalHit : IBufferElement
{
    public int BuffId;

    // 0 the hit target, 1 the bullet's instigator.
    public byte TargetMode;
    public int RandomValue;
}
