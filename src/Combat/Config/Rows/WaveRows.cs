namespace Combat.Config;

/// <summary>A monster-generator row of a wave table.</summary>
public interface IMonsterConfigDef : IConfigDef { }

/// <summary>A wave row of the scenario mode.</summary>
public interface IScenarioWaveDef : IConfigDef { }

/// <summary>An effect definition row.</summary>
public interface IEffectPrefabDef : IConfigDef { }

/// <summary>An interaction-group row.</summary>
public interface IInteractionGroupDef : IConfigDef { }

/// <summary>One action row of a boss action script.</summary>
public interface IBossActionDef : IConfigDef { }
