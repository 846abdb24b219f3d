namespace Combat.Enemies.Components;

// The bullet row fired where the unit dies.
public struct SpawnBulletWhenDying
{
    public int Bullet;
}
