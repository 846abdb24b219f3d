namespace Combat.Shooting.Components;

// Kills outright a target at or below a health ratio, by chance.
public struct SeckillData
{
    public float EffectHp;

    // Percent points; 0 always.
    public uint RandomValue;
}
