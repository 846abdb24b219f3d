namespace Combat.Presentation.Components;

// The view object the entity needs; removing it from a living entity releases the view's count.
public struct CompanionGameObject
{
    public int path;
}
