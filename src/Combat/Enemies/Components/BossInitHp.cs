namespace Combat.Enemies.Components;

// A boss whose health carries over from an earlier fight.
public struct BossInitHp
{
    public float Hp;
}
