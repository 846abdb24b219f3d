namespace Combat.Enemies.Components;

// Seconds for which the tower-defense wall takes no damage.
public struct TowerDefenseInvincible
{
    public float Time;
}

// A bullet whose wall damage has been counted.
public struct TowerBulletDamageCountedTag { }
