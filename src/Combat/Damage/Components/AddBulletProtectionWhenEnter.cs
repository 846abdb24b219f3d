namespace Combat.Damage.Components;

// Seconds during which a target the bullet entered is safe from it.
public struct AddBulletProtectionWhenEnter
{
    public float Duration;
}
