namespace Combat.Config.Components;

public struct RequestResource
{
    // Path hash of a resource to load for the entity.
    public int path;
}
