namespace Combat.Motion.Components;

// The on-screen tagging looks at the entity.
public struct InScreenRectTaggable { }

// The entity is on screen this frame.
public struct InScreenRectTag { }

// The entity enters the main spatial grid each frame.
public struct SpatialQueryAgent { }
