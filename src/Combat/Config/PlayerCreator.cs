namespace Combat.Config;

/// <summary>
/// The hero the outside brings into a battle. The preloader builds the templates of its abilities and buffs before
/// the hero is converted.
/// </summary>
public sealed partial class PlayerCreator
{
    /// <summary>Ability ids granted at conversion, in order.</summary>
    public int[]? abilities;

    /// <summary>Buff ids applied at conversion, in order.</summary>
    public int[]? buffs;
}
