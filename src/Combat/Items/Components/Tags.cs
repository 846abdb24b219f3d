namespace Combat.Items.Components;

// A drop that can be picked up.
public struct PickableTag { }

// A drop flying to its picker.
public struct PickingTag { }

public struct MeatItem { }

public struct MagnetExpItem { }

public struct MagnetGoldItem { }

// Not pulled by attraction effects.
public struct NotAttractable { }

// The unit was killed by damage that gives no wave drops.
public struct NoDropTag { }
