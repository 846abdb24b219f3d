namespace Combat.Core.Components;

// The player took damage above 0: the collector restarts the time without damage.
public struct NoDamageTime { }
