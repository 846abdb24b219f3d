namespace Combat.Motion.Components;

// Aim once back at the spawn point; removed at the start of the next tick's removal.
public struct MoveTowardSourcePosition { }
