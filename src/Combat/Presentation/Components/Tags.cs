namespace Combat.Presentation.Components;

// The view never rotates.
public struct NoRotation { }

// The entity is destroyed once its view's animation or effect has finished.
public struct DestroyWhenAnimationNotPlayTag { }

// Keeps the entity's view object after it loses CompanionGameObject; a pool's cap never takes it away.
public struct GameObjectRetain : Entities.ICleanupComponent { }

// The view object was deactivated because the entity is disabled or hidden.
public struct GameObjectDisabled { }

// The effect dies when its source item starts flying to its picker.
public struct DestroyWhenPickSource { }

// The entity's sound request has been handled, played or refused.
public struct AudioTag { }

// The entity's CharacterAnimation has been built.
public struct HasCharacterAnimation { }

// The unit shows no weapons, so its view does not wait for weapon nodes.
public struct DisWeaponTag { }
