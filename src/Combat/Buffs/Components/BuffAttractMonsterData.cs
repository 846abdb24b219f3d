/*
 * Holds the radius and speed of a buff that attracts monsters.
 */
namespace Combat.Buffs.Components;

public struct BuffAttractMonsterData
{
    public float Radius;
    public float Speed;
}
