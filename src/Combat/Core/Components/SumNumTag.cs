namespace Combat.Core.Components;

// The dying enemy has been counted as a kill.
public struct SumNumTag { }
