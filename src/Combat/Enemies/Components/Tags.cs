namespace Combat.Enemies.Components;

public struct BossTag { }

// A flying unit.
public struct FlyTag { }

public struct EliteTag { }

// An elite's summon.
public struct EliteSummonTag { }

public struct StopMovement { }

// A boss whose health is filled at its appearance.
public struct FillHpTag { }

// Kept out of the chase for the life of the unit.
public struct IgnoreChasePlayerTag { }

// Spawns at a free fixed position.
public struct FixedPositionTag { }

// The unit summons nothing while it carries it.
public struct DisableSummon { }

// Kept out of the chase; set and cleared by the action scripts.
public struct DontChasePlayer { }

// A chain follower of the player.
public struct SnakeFollowEntityTag { }


// The unit fires what it absorbed.
public struct ReleaseBullet { }

// A summon that merged into another one.
public struct MergedTag { }
