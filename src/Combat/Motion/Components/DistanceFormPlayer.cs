namespace Combat.Motion.Components;

// The leash length of a bullet to the player.
public struct DistanceFormPlayer
{
    public float Distance;
}
