namespace Combat.Damage.Components;

// The entity's trigger shapes are never tested: a blocking unit, or a bullet held by an absorbing unit.
public struct BlockDamage { }

// The bullet keeps a list of the targets it hit.
public struct BulletHasHitTarget { }

// A hit shakes the camera by the entity's ShakeData.
public struct ShakeWhenHit { }

// The unit plays a hit animation.
public struct IsHaveHitAnimation { }

// The unit cannot be killed at once.
public struct MaskSecKillTag { }

// The player can catch the bullet.
public struct CatchByPlayerTag { }

// A unit killed this way drops nothing.
public struct NoDropTag { }
