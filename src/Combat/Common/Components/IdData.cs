namespace Combat.Common.Components;

public struct IdData
{
    // The configuration row id: ability, monster or other, by the kind of entity.
    public int ID;

    // World units; the free radius a fixed-position monster needs at its spawn place.
    public float EnemySpawnRadius;

    // The id of the wave row that spawned the unit.
    public int Wave;
}
