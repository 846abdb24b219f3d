namespace Combat.Shooting.Components;

// The side of a knife or fighter in the rotating-knife mode: the entity index of its knife shooter.
public struct CollisionLayerData
{
    public int CollisionLayer;
}
