namespace Combat.Buffs.Components;

// While the buff has stacks, a dying target is revived after Delay seconds.
public struct BuffCanRevive
{
    public float Delay;

    // Path hash of the revive effect, 0 for none.
    public int Vfx;
    public float InvincibleTime;

    // The share of maximum health given back.
    public float HpRatio;
}
