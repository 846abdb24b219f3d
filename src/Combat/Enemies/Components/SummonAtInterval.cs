namespace Combat.Enemies.Components;

// Spawns its request every CdMax seconds, the first after Cd.
public struct SummonAtInterval
{
    public SpawnData SpawnData;
    public float Cd;
    public float CdMax;
}
