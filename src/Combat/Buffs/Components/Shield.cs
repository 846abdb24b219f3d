namespace Combat.Buffs.Components;

// Blocks every positive damage entry that does not ignore shields.
public struct Shield { }
