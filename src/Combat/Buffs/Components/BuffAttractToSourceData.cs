/*
 * Has the fields of BuffAttractMonsterData, but as a type queried separately.
 */
namespace Combat.Buffs.Components;

public struct BuffAttractToSourceData
{
    public float Radius;
    public float Speed;
}
