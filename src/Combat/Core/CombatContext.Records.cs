using System.Numerics;
using Entities;

namespace Combat.Core;

public sealed partial class CombatContext
{
    /// <summary>The drop groups of a wave with their odds.</summary>
    public struct WaveDropsData
    {
        public FixedList128Bytes<int> GroupIds;
        public FixedList128Bytes<int> Odds;
    }

    /// <summary>The items of a drop group with their weights.</summary>
    public struct DropGroup
    {
        public FixedList128Bytes<int> ItemIds;
        public FixedList128Bytes<int> Weights;
    }

    public struct ExtraDropsData
    {
        public int DropItemId;
        public int ItemId;
        public int Type;
        public int Weight;
        public int Evolution;
    }

    public sealed class ReviveCountData(int total, int ad)
    {
        public int ReviveTotalMaxCount = total;
        public int ReviveAdMaxCount = ad;
    }

    public struct BuyingItemData
    {
        public Entity SourceEntity;
        public Vector2 SourcePos;
        public int DropItemId;
        public int CostItemId;
        public int CostNum;
    }
}

/// <summary>Extra duration and stack limit a weapon gives a buff.</summary>
public struct ExtraBuffData
{
    public int AddDur;
    public int AddMaxStack;
}

/// <summary>What the player took during the battle, for the outside.</summary>
public struct CombatPlayerDataTracker
{
    public double PlayerDamageTaken;
    public double PlayerHealTaken;
    public float PlayerMaxHp;
}
