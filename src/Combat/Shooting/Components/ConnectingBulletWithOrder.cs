using Entities;

namespace Combat.Shooting.Components;

// A bullet that links itself by a beam to the next bullet of a given id.
public struct ConnectingBulletWithOrder
{
    // Given to the beams when above 0.
    public int BelongAbilityGroupId;

    // Template id of the beam.
    public int BulletPrefab;
    public int BeConnectBulletId;

    // A bullet it may link to by identity; set by chains.
    public Entity BeConnectBulletEntity;

    // The bullet it is linked to; null until linked.
    public Entity Next;

    // The most connections a partner may already have; below 1: no limit.
    public int MaxConnection;
}
