namespace Combat.Common.Components;

// Carried by every entity that was given tags, so tag filters can find them without reading TagData.
public struct HasTag { }

// Begun to die; stays until the entity is destroyed or the player is revived.
public struct DyingTag { }

// Destroyed by the next removal pass, whatever else the entity carries.
public struct DeadTag { }

// The death chain never marks this entity dead; its owner does.
public struct ManualMarkDeadTag { }

// Holds a dying entity without ViewRemain back from being marked dead.
public struct CanRevive { }

// The entity dies once the entity named by its SourceEntity is gone.
public struct LinkSource { }

// The entity dies once the entity named by its Instigator is gone.
public struct LinkInstigator { }

// The hero.
public struct PlayerTag { }

// A monster of the enemy side; dying ones keep it.
public struct EnemyTag { }

// A barrier unit: indexed in the barrier grid instead of the main grid.
public struct BarrierTag { }

// A bullet, shooter or summon of the enemy side.
public struct BelongsToEnemy { }
