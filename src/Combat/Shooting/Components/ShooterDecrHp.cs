namespace Combat.Shooting.Components;

// Set by its shooter effect; no system acts on it.
public struct ShooterDecrHp
{
    public float Factor;
}
