namespace Combat.Config.Resources;

public struct RequestResource
{
    // Path hash of a resource to load for the entity.
    public int path;
}
