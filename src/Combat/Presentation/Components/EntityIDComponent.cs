namespace Combat.Presentation.Components;

// The buffer id of a sprite sheet's UV holder.
public struct EntityIDComponent
{
    public int id;
}
