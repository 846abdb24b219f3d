namespace Combat.Items.Components;

// The trigger entity of an interaction object.
public struct InteractableTrigger { }

// The start step of the object is due.
public struct IntStartAction { }

// The end action was given; the object is to be removed.
public struct DestroyAfterAction { }

// The object's row has no activate condition.
public struct IntAtvCndAutoUnlock { }

// An empty action: nothing performs it.
public struct IntActNone { }

public struct IntActClearBarrier { }
