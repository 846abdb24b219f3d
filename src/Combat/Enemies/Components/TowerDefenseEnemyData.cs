namespace Combat.Enemies.Components;

// A monster of the tower-defense mode.
public struct TowerDefenseEnemyData
{
    // The distance to the wall line at which the monster stops and may shoot.
    public int Value;

    // The monster's move speed at set-up.
    public float Speed;
}
