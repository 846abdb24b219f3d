namespace Combat.Enemies.Components;

public struct TagInitialData
{
    // The unit's first configured tag.
    public byte InitialValue;
}
