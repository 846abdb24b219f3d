using System.Numerics;
using Entities;

namespace Combat.Enemies.Components;

// A centre or range model of the scenario mode and the wave it was made for.
public struct ScenarioCenterEntity
{
    public int LastWaveCount;
}

// A soul flying to the centre; it counts one kill of EnemyType when it arrives.
public struct ScenarioFlyEntity
{
    public Vector2 EndPos;
    public int EnemyType;
}

// The end of a scenario wave, once the end effect has played.
public struct ScenarioDelayAction
{
    public float DelayTime;
    public int ScenarioWaveCount;
}

// Pairs (wave number, attack) of one unit.
public struct WaveSyncWeatherStatBasicAtk
{
    public FixedList64Bytes<int> WeatherWaveAtk;
    public int LastSyncAtkWaveCount;
}
