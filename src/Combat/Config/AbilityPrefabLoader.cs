namespace Combat.Config;

/// <summary>Builds the template entities of abilities, shooters, bullets and buffs from configuration rows.</summary>
public sealed partial class AbilityPrefabLoader
{
}
