namespace Combat.Spatial;

/// <summary>Where the radius of a unit's grid point comes from: none, its <see cref="Spatial.RvoAgent"/> or its sphere collider.</summary>
public enum GridPointRadius
{
    Zero,
    RvoAgent,
    SphereCollider,
}
