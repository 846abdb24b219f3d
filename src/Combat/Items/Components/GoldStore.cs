namespace Combat.Items.Components;

// The gold the hero holds.
public struct GoldStore
{
    public int Value;
}
