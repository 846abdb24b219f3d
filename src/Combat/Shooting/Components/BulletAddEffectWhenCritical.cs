namespace Combat.Shooting.Components;

// A bullet effect gained on a critical hit, by chance.
public struct BulletAddEffectWhenCritical
{
    // 0 to 1.
    public float Odd;
    public int Id;
}
