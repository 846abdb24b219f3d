namespace Combat.Shooting.Components;

public struct BelongsToAbilityGroup
{
    // -1 for a bullet of no ability.
    public int Group;
}
