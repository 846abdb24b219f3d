using Combat.Motion;

namespace Combat.Core;

public sealed partial class CombatContext
{
    // The walkable areas of the map and of the current boss fight, set by the outside; type 0 limits nothing.
    public MapAreaLimit MapArea;
    public MapAreaLimit BossFightArea;
}
