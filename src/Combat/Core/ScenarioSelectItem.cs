namespace Combat.Core;

// An equipment choice of the scenario mode.
public record struct ScenarioSelectItem(int DefId, int UpLvType, int Lv, int Star);
