namespace Combat.Config.Rows;

/// <summary>Constant sets shared with the configuration tables.</summary>
public static class EnumDefine
{
    public static class StatIndex
    {
        public const int BltRadIncRate = 33;
        public const int BltSpdIncRate = 34;
        public const int BltDurIncRate = 35;

        /// <summary>The attributes of the hero that act on its bullets rather than on the hero.</summary>
        public static bool IsBulletAttr(int attrId) => attrId is BltRadIncRate or BltSpdIncRate or BltDurIncRate;
    }

    public static class AudioTypes
    {
        public const byte PlayOneShot = 2;
        public const byte Loop = 3;
    }

    public static class BuffAddEffectWhenDeadTypes
    {
        public const int Ammo = 1;
        public const int Stat = 2;
    }
}
