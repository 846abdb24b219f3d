namespace Combat.Damage.Components;

// The entity's trigger shapes are never tested: a blocking unit, or a bullet held by an absorbing unit.
public struct BlockDamage { }
