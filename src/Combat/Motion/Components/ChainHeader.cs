namespace Combat.Motion.Components;

// The head of a chain of fellows.
public struct ChainHeader
{
    // Fellows were dropped from the chain and the records need renumbering.
    public bool ShouldRebuildRecords;
}
