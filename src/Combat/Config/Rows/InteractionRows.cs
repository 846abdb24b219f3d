namespace Combat.Config.Rows;

/// <summary>
/// An interaction-group row: the rows of one group are the candidates a wave row's object is chosen from. The first
/// row's <see cref="Type"/> decides how: 0 its own interaction, 1 a weighted draw, 2 a draw that records each pick.
/// </summary>
public interface IInteractionGroupDef : IConfigDef
{
    /// <summary>The row's own key in its table; the choice reads <see cref="IConfigDef.Id"/>.</summary>
    int id { get; }

    int Group { get; }
    int Type { get; }
    int Weight { get; }

    /// <summary>The <see cref="ICombatInteractionDef"/> row the candidate stands for.</summary>
    int InteractionId { get; }
}

public sealed class InteractionGroupRow : IInteractionGroupDef
{
    public int id { get; init; }
    public int Id { get; init; }
    public int Group { get; init; }
    public int Type { get; init; }
    public int Weight { get; init; }
    public int InteractionId { get; init; }
}

/// <summary>An interaction object: its trigger area, its start and activate conditions and actions, and its effects.</summary>
public interface ICombatInteractionDef : IConfigDef
{
    /// <summary>Sizes of the trigger shape (one: circle diameter, two: box, three: sector); empty for none.</summary>
    float[] TriggerCollider { get; }

    /// <summary>The shape that replaces the trigger shape once the object is triggered; empty to keep it.</summary>
    float[] InteractionStartCollider { get; }

    /// <summary>Seconds the hero must stand in the area.</summary>
    float InteractionStartNeedTime { get; }

    int[] InteractionStartAction { get; }

    /// <summary>[kind, amount]: 1 caps the progress at need less amount, 2 lowers it by amount, each second away.</summary>
    int[] LeftTriggerAction { get; }

    /// <summary>Empty, [1, monster type, count], [2, seconds] or [3, monster id, count].</summary>
    int[] ActivateCondition { get; }

    int[] TriggerPrefab { get; }
    int[] InteractionStartPrefab { get; }
    int[] ActivateAction { get; }
    int[] AwakeVfx { get; }
}

public sealed class CombatInteractionRow : ICombatInteractionDef
{
    public int Id { get; init; }
    public float[] TriggerCollider { get; init; } = [];
    public float[] InteractionStartCollider { get; init; } = [];
    public float InteractionStartNeedTime { get; init; }
    public int[] InteractionStartAction { get; init; } = [];
    public int[] LeftTriggerAction { get; init; } = [];
    public int[] ActivateCondition { get; init; } = [];
    public int[] TriggerPrefab { get; init; } = [];
    public int[] InteractionStartPrefab { get; init; } = [];
    public int[] ActivateAction { get; init; } = [];
    public int[] AwakeVfx { get; init; } = [];
}
