namespace Combat.Motion.Components;

// The heading follows the velocity.
public struct AlwaysFaceForward { }

// The destination follows the entity named by Target.
public struct ChaseTarget { }

// The entity dies once it reaches its MoveToPos destination.
public struct MoveToPosAutoDying { }

// The velocity is reversed in every frame while the tag is present.
public struct BuffOpposite { }

// The on-screen tagging looks at the entity.
public struct InScreenRectTaggable { }

// The entity was on or near the screen at the last tagging. Enableable: an entity that leaves the screen keeps the
// component with its bit off, so leaving and coming back move no rows.
public struct InScreenRectTag : Entities.IEnableableComponent { }

// A bullet that ends once it is off screen.
public struct OffScreenAutoDying { }

// A fellow moved along its chain head's trail.
[Entities.Claims(typeof(LocalTranslation), typeof(LocalRotation))]
public struct SnakeMoveMode { }

// The last fellow of a chain; it trims the head's trail.
public struct SnakeTail { }
