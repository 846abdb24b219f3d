namespace Combat.Items.Components;

// A drop item the hero can pick up.
public struct PickableTag { }

public struct MeatItem { }

public struct MagnetExpItem { }

public struct MagnetGoldItem { }

// Not pulled by attraction effects.
public struct NotAttractable { }
