namespace Combat.Enemies;

public enum SpawnResult
{
    // The outside has not loaded the wave's resources yet.
    ResourceNotReady = 0,

    // Nothing can ever be spawned from it.
    InvalidWave = 1,

    // Nothing spawned because of the live-monster limit.
    Limited = 2,

    // Part spawned; the rest is kept in the request.
    PartialSpawn = 3,
    AllSpawn = 4,
}
