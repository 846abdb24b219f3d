/*
 * A buff a bullet requests on each hit, with RandomValue as percent chance (1 to 99, otherwise
 * always).
 */
using Entities;

namespace Combat.Damage.Components;

public struct AddBuffWhenHit : IBufferElement
{
    public int BuffId;
    public byte TargetMode;
    public float RandomValue;
}
