namespace Combat.Buffs.Components;

// One stack per NeedCount player abilities carrying Tag, times AddCount.
public struct StackCountByAbilityKind
{
    public int Tag;
    public int NeedCount;
    public int AddCount;
}

public struct StackCountByPlayerLevel
{
    public int NeedLevel;
    public int AddCount;
}

public struct StackCountByMoveSpeed
{
    public float BaseSpeed;
    public float NeedSpeed;
    public int AddCount;
}

public struct StackCountByPickRadius
{
    public float BaseRadius;
    public float NeedRadius;
    public int AddCount;
}

// One stack per NeedLevel summed levels of the player's abilities of GroupId, times AddCount.
public struct StackCountByAbilityGroup
{
    public int GroupId;
    public int NeedLevel;
    public int AddCount;
}
