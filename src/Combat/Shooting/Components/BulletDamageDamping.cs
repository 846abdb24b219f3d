namespace Combat.Shooting.Components;

// Each further hit loses Value of the damage, at most Count times.
public struct BulletDamageDamping
{
    public float Value;
    public byte Count;
}
