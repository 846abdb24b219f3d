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

    public static class BuffAttrChangeType
    {
        public const byte DamageFactor = 1;
        public const byte DurtionTime = 2;
    }
}
