namespace Combat.Config.Resources;

// The entity's RequestResource has been loaded.
public struct ResourceLoaded { }

// The loaded sheet of the entity is to be baked again.
public struct SpriteSheetAnimationNeedConvert { }
