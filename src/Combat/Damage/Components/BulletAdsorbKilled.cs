namespace Combat.Damage.Components;

// A unit the bullet kills flies into it for Time seconds.
public struct BulletAdsorbKilled
{
    public float Time;
}
