namespace Combat.Shooting.Components;

// A hub that links itself by beams to the bullets of an ability group.
public struct ConnectingBulletWithAbilityGroup
{
    public int AbilityGroup;

    // Template id of the beams.
    public int BulletPrefab;
    public int ConnectedCount;

    // Below 1: no limit.
    public int MaxConnection;
}
