namespace Combat.Damage.Components;

// An outright kill of targets whose health ratio is at most EffectHp.
public struct SeckillData
{
    public float EffectHp;

    // Chance in percent points.
    public uint RandomValue;
}
