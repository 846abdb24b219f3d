namespace Combat.Buffs.Components;

// Carried by the owner of an opposite-movement buff while the buff lasts.
public struct BuffOpposite
{
}
