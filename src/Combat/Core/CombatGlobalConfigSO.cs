namespace Combat.Core;

// The authored form of the tuning record; the combat core never reads it, the outside copies from it.
public sealed class CombatGlobalConfigSO
{
    public CombatGlobalConfig combatConfig = new();
}
