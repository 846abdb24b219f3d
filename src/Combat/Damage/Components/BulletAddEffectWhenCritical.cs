namespace Combat.Damage.Components;

// A bullet effect the bullet gains, by chance, on a critical hit.
public struct BulletAddEffectWhenCritical
{
    public float Odd;
    public int Id;
}
