namespace Combat.Buffs.Components;

// Put on lying drops while the attract-item buff lasts; type 1 on a gold drop pulls every experience drop.
public struct AttractItemData
{
    public byte Type;
}
