namespace Combat.Common.Components;

// A request to apply a buff, on an entity of its own beside Target and Instigator; the buff system consumes it.
public struct AddBuff
{
    public int BuffId;

    // Stored on the buff; an existing buff keeps the larger value.
    public float Inc;
}
