namespace Combat.Presentation.Components;

// The view never rotates.
public struct NoRotation { }

// The entity is destroyed once its view's animation or effect has finished.
public struct DestroyWhenAnimationNotPlayTag { }
