/*
 * Carries one ability's data behind IAbilityDef; omitted numbers stay 0, omitted lists stay empty,
 * and properties can be set only during initialization.
 */
using Combat.Config.Rows;


namespace Game.Content.Rows;

public sealed class AbilityRow : IAbilityDef
{
    public int Id { get; init; }
    public int GroupId { get; init; }
    public int Type { get; init; }
    public byte[] Tags { get; init; } = [];
    public int ShooterId { get; init; }
    public int BulletId { get; init; }
    public int[] BuffId { get; init; } = [];
    public int TowerDefenseModel { get; init; }
}
