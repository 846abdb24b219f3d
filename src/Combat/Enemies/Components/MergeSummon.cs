using Entities;

namespace Combat.Enemies.Components;

// A summon that fuses with others of its monster id into the monster of MergedWaveId.
public struct MergeSummonData
{
    public int Id;
    public int MonsterId;

    // Live mergeable summons of MonsterId that start the merge.
    public int Count;
    public int SpawnBullet;
    public int Group;
    public int Score;
    public int MergeMinScore;
    public int MergedWaveId;
}

// Seconds until the summon counts toward a merge.
public struct MergeSummonDisable
{
    public float Delay;
}

// A summon taken into a merge, waiting for the merged monster.
public struct WaitForMerge
{
    public int MergedMonsterId;
    public int MergeSummonId;
    public bool Head;
}

// A fly effect travelling to the merged monster.
public struct MoveToEntity
{
    public Entity Target;

    // On arrival: play the end effect and give the target its scale.
    public bool EndPlayAction;
    public float Scale;
    public int FlyEndEffectId;
    public float MaxDur;
    public float NowDur;
}
