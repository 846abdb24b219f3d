namespace Combat.Enemies.Components;

public struct BossTag { }

// A flying unit.
public struct FlyTag { }
