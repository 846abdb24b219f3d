namespace Combat.Enemies.Components;

// The settings of an equipment-suit transformation carried by its monster.
public struct EquipSuitChangeModelData
{
    public int SuitId;

    // The monster rides on its source.
    public bool IsFollowPos;
}
