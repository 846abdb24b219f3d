namespace Combat.Presentation.Components;

/// <summary>
/// The animation components of a unit's view object, built once per entity; the proxies keep pointing at the view
/// they were built from.
/// </summary>
public sealed class CharacterAnimation
{
    public AnimationProxy Character = null!;
    public AnimationProxy? HorseCharacter;

    // The hero-skill character, shown instead of the main one while a hero skill lasts.
    public AnimationProxy? IntensiveCharacter;
    public AnimationProxy[] Weapons = [];
    public AnimationProxy[] OtherAnimations = [];

    // 1 while a hero skill lasts: the view shows the hero-skill character.
    public int InHeroSkill;

    // 1 while the unit rides.
    public int InHorse;
}
