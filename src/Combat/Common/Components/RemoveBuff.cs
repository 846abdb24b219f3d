namespace Combat.Common.Components;

// A request to remove a buff, on an entity of its own beside Target; the buff system consumes it.
public struct RemoveBuff
{
    public int BuffId;
}
