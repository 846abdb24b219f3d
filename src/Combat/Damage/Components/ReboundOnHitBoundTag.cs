namespace Combat.Damage.Components;

// The bullet rebounds at the edge of the walkable arena.
public struct ReboundOnHitBoundTag
{
    // Life cost of one rebound as a fraction of the maximum lifetime.
    public float ClashDecLiftTime;
}
