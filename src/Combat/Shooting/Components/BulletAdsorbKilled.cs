namespace Combat.Shooting.Components;

// A unit this bullet kills flies to it for Time seconds.
public struct BulletAdsorbKilled
{
    public float Time;
}
