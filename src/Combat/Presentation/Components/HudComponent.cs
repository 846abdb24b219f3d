namespace Combat.Presentation.Components;

// A health bar that follows the unit named by its SourceEntity.
public struct HudComponent
{
    public bool IsSetEntity;
    public bool IsPlayerTag;
}
