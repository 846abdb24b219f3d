namespace Combat.Damage.Components;

// Damage falling by Value with each further hit, for Count hits.
public struct BulletDamageDamping
{
    public float Value;
    public byte Count;
}
