namespace Combat.Shooting.Components;

// A target the bullet enters is protected against its later entries for Duration seconds.
public struct AddBulletProtectionWhenEnter
{
    public float Duration;
}
