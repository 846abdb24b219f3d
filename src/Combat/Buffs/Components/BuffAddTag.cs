namespace Combat.Buffs.Components;

public struct BuffAddTag
{
    // A tag the buff gives its target.
    public byte tag;
}
