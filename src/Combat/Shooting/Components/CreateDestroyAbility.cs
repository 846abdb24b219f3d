using Entities;

namespace Combat.Shooting.Components;

// An ability given to (Type 1) or taken from (Type 2) the shooter's owner while the shooter reloads.
public struct CreateDestroyAbility : IBufferElement
{
    public byte Type;
    public int Value;
}
