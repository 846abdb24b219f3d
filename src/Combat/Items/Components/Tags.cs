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

// An interaction object that holds a fixed place monsters keep clear of.
public struct InteractionPositionTag { }
