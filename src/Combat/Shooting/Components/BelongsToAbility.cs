namespace Combat.Shooting.Components;

public struct BelongsToAbility
{
    // The ability id that made the entity, 0 for none.
    public int Id;
}
