namespace Combat.Damage.Components;

public struct KnockBackWhenHit
{
    public float force;
    public float deltaPerSecond;
    public byte knockBackScore;
    public bool IsIgnoreHitKnock;

    // Bit 0 ordinary monsters, bit 1 elites, bit 2 bosses.
    public byte IgnoreMonsterTag;
    public bool IsReduceHitKnock;
    public float ReduceHitKnock;
}
