namespace Combat.Presentation.Components;

/// <summary>The view of a skeleton-animated unit; shared by reference when the entity is instantiated.</summary>
public sealed class CharacterAnimation
{
    // 1 while a hero skill lasts: the view shows the hero-skill character.
    public int InHeroSkill;

    // 1 while the unit rides.
    public int InHorse;
}
