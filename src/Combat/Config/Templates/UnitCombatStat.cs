namespace Combat.Config.Templates;

// Read by the outside; the core only starts it at 0.
public struct UnitCombatStat
{
    public int KillCount;
}
