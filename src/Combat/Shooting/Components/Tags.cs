namespace Combat.Shooting.Components;

// A shooter, or a bullet of a shooter, aimed at the player; such a shape is tested against the player's side.
public struct TargetSelectPlayer { }

// An ability entity, which is also its shooter.
public struct AbilityTag { }

// An ability of the tower-defense mode.
public struct TowerAbilityTag { }

// Fires one clip and is removed.
public struct DisposableShooter { }

// Later volleys of a clip aim at the clip's first aim point.
public struct UseFirstTargetPosTag { }

// A shooter that carries it does not fire.
public struct DisableAllBulletShooter { }

// Buffs that change bullets may change this one.
public struct BuffChangeBulletTag { }

// The bullet explodes at its destination.
public struct ExplodeWhenReachTarget { }

// A tower-defense bullet whose attributes follow its shooter.
public struct BulletDynamicAttr { }

// A bullet template already carrying buff-driven attribute changes, so its bullets take none at creation.
public struct BulletAttrUpdated { }

// A follower bullet not yet bound to its shooter.
public struct BulletFollowShooterInitTag { }

// Bullets of a shooter that carries it die with their instigator.
public struct LinkBullets { }

// The bullet came to its end; its follow-up bullets may spawn.
public struct BulletFinished { }

// A bullet of a tower-defense monster.
public struct TowerDefenseBulletTag { }

// The unit's experience drop took the killing bullet's bonus; a killed unit takes it once.
public struct DropBonusTakenTag { }
