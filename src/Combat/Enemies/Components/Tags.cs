namespace Combat.Enemies.Components;

public struct BossTag { }

// A flying unit.
public struct FlyTag { }

public struct EliteTag { }

// Kept out of the chase; set and cleared by the action scripts.
public struct DontChasePlayer { }

// Kept out of the chase for the life of the unit.
public struct IgnoreChasePlayerTag { }
