namespace Combat.Buffs.Components;

// Every effect id of the buff lies in one category (id / 100000), or it has none.
public struct SoloEffectCategory { }

// The buff spawns templates when its stacks fall.
public struct HaveDecreaseSpawnTag { }

// The buff shows its target's health.
public struct BuffShowHpTag { }

// The buff's view stays visible while effects are hidden.
public struct OffEffectHideTag { }

// The buff is listed in its target's children.
public struct SourceChildState { }

// The unit's animation is frozen while a freeze buff holds it.
public struct PauseAnimation { }
