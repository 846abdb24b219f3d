using Entities;

namespace Combat.Enemies.Components;

// An attribute a summon takes from its caster: a Value of 0 or more is a share of the caster's, a negative one an amount.
public struct StatInherit : IBufferElement
{
    public int Id;
    public float Value;
}
