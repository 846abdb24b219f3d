namespace Combat.Enemies.Components;

// The unit's script stands still while it carries this; Flag is 1 once the pause has taken the last effects off.
public struct CommandExecutePauseTag
{
    public byte Flag;
}
