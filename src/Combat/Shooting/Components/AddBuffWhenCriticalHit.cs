using Entities;

namespace Combat.Shooting.Components;

// A buff granted on a critical hit; TargetMode 0 the target, 1 the bullet's instigator.
public struct AddBuffWhenCriticalHit : IBufferElement
{
    public int BuffId;
    public byte TargetMode;

    // Percent points; 1 to 99 is a chance, any other value always applies.
    public int RandomValue;
}
