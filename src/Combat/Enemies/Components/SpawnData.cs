using System.Numerics;
using Combat.Common;
using Combat.Motion.Components;
using Entities;

namespace Combat.Enemies.Components;

// One spawn request of the wave system; copied whole into its queue, its preserve stack and periodic summons.
// All zero spawns the row WaveId with the row's own numbers.
public struct SpawnData
{
    public int WaveId;
    public bool OverrideCenter;
    public Vector2 Center;

    // Seconds the monsters stay disabled.
    public float DelayEnable;

    // Path hash of the view shown at each monster's place while it waits.
    public int Indicator;

    // Replaces the monster's attack when Normal is not 0.
    public MultAttr Atk;

    // Replaces HpMax when not 0.
    public float Hp;
    public AppendAttrData AppendAttrs;
    public bool BelongsToPlayer;

    // 1: the monster shares its damage with the summoner.
    public int SpecialType;
    public Entity Summoner;
    public FollowEntity FollowEntity;
    public bool SnakeFollow;
    public int SnakeSortValue;
    public float SnakeDisValue;

    // 1: a merge summon.
    public byte SummonType;
    public int MinNum;
    public int MaxNum;
    public int NumFactor;
    public bool IsChangeNum;
    public int SpawnHeadIconId;
    public float AtkFactor;
    public float HpFactor;

    // Pairs (attribute id, factor).
    public FixedList64Bytes<float> AppendFactors;
    public bool IsIgnoreExtendFactor;
    public float AngularVelocity;
    public float RotateRadiusWide;
    public float RotateRadiusHeight;
    public float FollowSpeed;
    public float OffsetX;
    public float OffsetZ;
    public int RemainingSpawnCount;
    public bool HasRemaining;
    public bool IgnoreCameraSize;
    public bool IsScenarioWave;
    public bool IsEquipSuitWave;
    public EquipSuitChangeModelData SuitChangeData;
    public FixedList64Bytes<int> AddBuffs;
}

// Absolute attribute additions, paired by index; the pair count is the length of Ids.
public struct AppendAttrData
{
    public FixedList64Bytes<float> Values;
    public FixedList32Bytes<short> Ids;
}
