namespace Combat.Damage.Components;

// A hit shortens the reload of the bullet's shooter.
public struct BulletRecoverShooterCdWhenHit
{
    public bool UseLimitCount;
    public byte LimitCount;
    public float Odd;

    // Above 0: seconds off the reload countdown; otherwise a share of the full reload time added.
    public float Value;
    public short Min;
    public short Max;
}
