namespace Combat.Presentation.Components;

// The view object the entity needs.
public struct CompanionGameObject
{
    // Path hash of the view object.
    public int path;
}
