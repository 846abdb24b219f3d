using Combat.Config.Rows;

namespace Game.Content;

/// <summary>One action group of "action-groups.json": whether it starts at once, its condition and its rows in order.</summary>
public sealed class ActionGroupSetup
{
    public int Id { get; init; }
    public int Immediate { get; init; }
    public int[] Condition { get; init; } = [];
    public BossActionRow[] Rows { get; init; } = [];
}
