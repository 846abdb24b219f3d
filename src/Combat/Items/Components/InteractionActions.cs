/*
 * Names the kinds of interaction action and gives several of them a plain struct for their
 * parameters; nothing here performs an action.
 */
using Entities;

namespace Combat.Items.Components;

public enum InteractionActType
{
    None = 0,
    DropItem = 1,
    Reserved = 2,
    AddAbility = 3,
    SpawnWave = 4,
    ClearBarrier = 5,
    Buy = 6,
    EnemyBuffChange = 7,
}

public struct IntActDrop
{
    public int DropGroup;
}

public struct IntActAddAbility
{
    public int AbilityId;
}

public struct IntActSpawnWave
{
    /// <summary>
    /// Holds at most 15 ids, the capacity of a 64-byte list of ints.
    /// </summary>
    public FixedList64Bytes<int> WaveIds;
    public int Count;
}

public struct IntActBuyItem
{
    public int ItemId;
    public int Count;
    public int CostItemId;
    public int CostItemCount;
}

public struct IntEnemyBuff
{
    public bool IsAdd;

    // The monster id whose living units change.
    public int Id;
    public int BuffId;
}
