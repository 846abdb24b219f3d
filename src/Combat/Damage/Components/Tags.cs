namespace Combat.Damage.Components;

// The bullet keeps a list of the targets it hit.
public struct BulletHasHitTarget { }

// A hit shakes the camera by the entity's ShakeData.
public struct ShakeWhenHit { }

// The unit plays a hit animation.
public struct IsHaveHitAnimation { }

// The unit cannot be killed at once.
public struct MaskSecKillTag { }

// A blocking unit that takes no damage.
public struct BlockDamage { }
