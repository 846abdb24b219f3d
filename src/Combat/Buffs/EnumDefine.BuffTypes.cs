/*
 * Names the integer codes of several buff settings. Each group numbers from 1 on its own, so a
 * code means nothing without its group: 2 is SummonCount in one and PlayerLevel in another.
 */
namespace Combat.Buffs;

public static partial class EnumDefine
{
    public static class BuffSpecialChangeAttrType
    {
        public const int TransitionAttr = 1;
        public const int SummonCount = 2;
    }

    public static class AddBuffStateType
    {
        public const int AddDur = 1;
        public const int AddMaxStack = 2;
        public const int AddCurStack = 3;
    }

    public static class BuffAssignedType
    {
        public const int AbilityKindCount = 1;
        public const int PlayerLevel = 2;
        public const int MoveSpeed = 3;
        public const int PickRadius = 4;
        public const int AbilityGroup = 5;
    }

    /// <summary>
    /// Bytes, unlike the int codes of the other groups.
    /// </summary>
    public static class BuffAttrChangeType
    {
        public const byte DamageFactor = 1;
        public const byte DurtionTime = 2;
    }
}
