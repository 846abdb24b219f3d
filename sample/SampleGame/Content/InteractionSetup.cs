using Combat.Config.Rows;

namespace Game.Content;

/// <summary>
/// The sample's interaction objects and screen indicators, read from "interactions.json": the interaction and group
/// rows, the wave rows that place the objects and that they call, their effects and views, the hero's mount, chests
/// lying off screen and the units spawned with a head icon.
/// </summary>
public sealed class InteractionSetup
{
    public CombatInteractionRow[] Interactions { get; init; } = [];
    public InteractionGroupRow[] Groups { get; init; } = [];
    public MonsterConfigRow[] Waves { get; init; } = [];
    public EffectPrefabRow[] Effects { get; init; } = [];
    public ViewRow[] Views { get; init; } = [];
    public DropItemRow[] DropItems { get; init; } = [];
    public RideSetup? Ride { get; init; }
    public ChestSetup[] Chests { get; init; } = [];
    public HeadIconSetup[] HeadIcons { get; init; } = [];
}

/// <summary>The hero's mount: its view template and the hero's offset while the view is not there yet.</summary>
public sealed class RideSetup
{
    public int ModelId { get; init; }
    public string ModelPath { get; init; } = "";
    public float PosX { get; init; }
    public float PosZ { get; init; }
}

/// <summary>A chest item placed where it lies, however far from the arena.</summary>
public sealed class ChestSetup
{
    public int Item { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
}

/// <summary>A wave row spawned at the start whose first unit shows the icon of the picture at Path.</summary>
public sealed class HeadIconSetup
{
    public int Wave { get; init; }
    public int Icon { get; init; }
    public string Path { get; init; } = "";
}
