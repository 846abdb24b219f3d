using Entities;

namespace Combat.Enemies.Components;

// A summon bullet: when it ends, it calls the monsters of a wave row to follow its caster.
public struct SummonWhenDying
{
    public int WaveId;
    public float OuterDistance;
    public float InnerDistance;
    public float AttackRange;

    // Radians per second; 0: the summon does not orbit.
    public float AngularVelocity;
    public float RotateRadiusWide;
    public float RotateRadiusHeight;
    public float FollowSpeed;
    public float OffsetX;
    public float OffsetZ;
    public bool SnakeFollow;
    public int SnakeSortValue;
    public float SnakeDisValue;

    // The score of each wave's live summons toward SummonConditionValue.
    public FixedList64Bytes<SummonConditionData> SummonConditionDatas;
    public int SummonConditionValue;
    public byte SummonType;
    public bool FreeMove;
}
