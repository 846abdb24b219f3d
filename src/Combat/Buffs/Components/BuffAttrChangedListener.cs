namespace Combat.Buffs.Components;

// The attributes a listener buff watches; the buff system fills it.
public struct BuffAttrChangedListener
{
}
