using Entities;

namespace Combat.Shooting.Components;

// A bare entity holding a ring slot for a knife pick-up that flies in to join the ring.
public struct RotateKnifePickHolder
{
    public Entity PickingEntity;
}
