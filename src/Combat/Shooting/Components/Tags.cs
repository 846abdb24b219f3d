namespace Combat.Shooting.Components;

// An ability entity, which is also its shooter.
public struct AbilityTag { }

// An ability of the tower-defense mode.
public struct TowerAbilityTag { }

// Fires one clip and is removed.
public struct DisposableShooter { }

// Aims at the player.
public struct TargetSelectPlayer { }

// Later volleys of a clip aim at the clip's first aim point.
public struct UseFirstTargetPosTag { }

// A shooter that carries it does not fire.
public struct DisableAllBulletShooter { }

// The bullet follows its target.
public struct ChaseTarget { }

// Buffs that change bullets may change this one.
public struct BuffChangeBulletTag { }

// The bullet explodes at its destination.
public struct ExplodeWhenReachTarget { }

// The bullet ends when it leaves the screen.
public struct OffScreenAutoDying { }

// A tower-defense bullet whose attributes follow its shooter.
public struct BulletDynamicAttr { }

// The bullet's view turns to its heading.
public struct AlwaysFaceForward { }
