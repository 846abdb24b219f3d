namespace Combat.Items.Components;

// A drop that can be picked up.
public struct PickableTag { }

// A drop flying to its picker.
public struct PickingTag { }

// Not pulled by attraction effects.
public struct NotAttractable { }
