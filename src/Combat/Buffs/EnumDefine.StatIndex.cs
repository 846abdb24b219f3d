/*
 * Numbers the attributes and so links configuration to the stat records. StatBasic, StatAdv and
 * StatPlayer each switch on these ids in FieldOf, and an id without a case there is ignored by
 * their Add methods. Configuration stores the bare numbers, so an existing id must keep its value
 * and a new one needs a free number plus a case in one FieldOf.
 */
using Combat.Config.Rows;

namespace Combat.Buffs;

public static partial class EnumDefine
{
    // Attribute ids as configuration rows and buffs name them; every change of an attribute goes by its id.
    public static class StatIndex
    {
        /// <summary>
        /// Ids start at 1, so 0, the default of an unset int, names no attribute and every FieldOf
        /// misses it.
        /// </summary>
        public const int MIN = 1;

        // The first id an IgnoreAttribute entry covers.
        public const int SkillStatOffset = 31;

        public const int Atk = 1;
        public const int DmgDecVal = 2;
        public const int HpMax = 3;
        public const int HpCrnt = 4;
        public const int MvSpd = 5;
        public const int KbRstRate = 6;
        public const int DmgDecRate = 7;
        public const int DodgeRate = 8;
        public const int AcryIncRate = 9;
        public const int CrtRate = 10;
        public const int CrtDmgIncRate = 11;
        public const int DmgIncRate = 12;
        public const int HiCrtRate = 13;
        public const int HiCrtDmgIncRate = 14;
        public const int Recy5Rate = 15;
        public const int SklDmgDecVal = 16;
        /// <summary>
        /// A derived value without a case in any FieldOf; StatPlayer.PickRange computes it from 18
        /// and 19.
        /// </summary>
        public const int PickRange = 17;
        public const int PckRgeVal = 18;
        public const int PckRgeIncRate = 19;
        /// <summary>
        /// Has no case in any FieldOf either; the stored food bonuses are 21 and 22.
        /// </summary>
        public const int FoodInc = 20;
        public const int FoodIncVal = 21;
        public const int FoodIncRate = 22;
        public const int RecyIncRate = 23;
        public const int Dmg2BossIncRate = 24;
        public const int Dmg2MonsIncRate = 25;
        public const int Kill2MonsRate = 26;
        public const int CldDmgDecRate = 27;
        public const int BltDmgDecRate = 28;
        public const int ExpGainIncRate = 29;
        public const int GoldGainIncRate = 30;
        /// <summary>
        /// Equals SkillStatOffset, so this is the first attribute in the range that constant opens.
        /// </summary>
        public const int PsvSklIncRate = 31;
        public const int SklCdDecRate = 32;
        /// <summary>
        /// Ids 33 to 35 are those IsBulletAttr accepts. They are fields of StatPlayer, whose Add
        /// changes only the hero's number.
        /// </summary>
        public const int BltRadIncRate = 33;
        public const int BltSpdIncRate = 34;
        public const int BltDurIncRate = 35;
        public const int Lv = 36;
        public const int Exp = 37;
        public const int EnergyCrnt = 38;
        public const int EnergyMax = 39;
        public const int RecyEnergy5Val = 40;
        public const int EnergyPickVal = 41;
        public const int RecyEnergy5Rate = 42;
        public const int EnergyPickRate = 43;
        public const int DmgToHpRate = 44;
        public const int DmgToHpLimRate = 45;
        /// <summary>
        /// The damage kinds of the older single ids sit far from their base, so a kind's id cannot
        /// be found by adding to the base: Atk is 1 but PhysicAtk is 46.
        /// </summary>
        public const int PhysicAtk = 46;
        public const int MagicAtk = 47;
        public const int SummonAtk = 48;
        public const int PhysicDmgIncRate = 49;
        public const int MagicDmgIncRate = 50;
        public const int SummonDmgIncRate = 51;
        public const int PhysicDmgDecVal = 52;
        public const int MagicDmgDecVal = 53;
        public const int SummonDmgDecVal = 54;
        public const int PhysicDmgDecRate = 55;
        public const int MagicDmgDecRate = 56;
        public const int SummonDmgDecRate = 57;
        public const int PhysicCrtRate = 58;
        public const int MagicCrtRate = 59;
        public const int SummonCrtRate = 60;
        /// <summary>
        /// From here to 72 each group of four is consecutive, in the order Normal, Physic, Magic,
        /// Summon: 61 to 64, 65 to 68 and 69 to 72.
        /// </summary>
        public const int CrtDecRate = 61;
        public const int PhysicCrtDecRate = 62;
        public const int MagicCrtDecRate = 63;
        public const int SummonCrtDecRate = 64;
        public const int AbsDefRate = 65;
        public const int PhysicAbsDefRate = 66;
        public const int MagicAbsDefRate = 67;
        public const int SummonAbsDefRate = 68;
        public const int DmgIncRateEquip = 69;
        public const int PhysicDmgIncRateEquip = 70;
        public const int MagicDmgIncRateEquip = 71;
        public const int SummonDmgIncRateEquip = 72;

        // Live bullets are rescaled when one of these changes.
        public static bool IsBulletAttr(int id) => id is BltRadIncRate or BltSpdIncRate or BltDurIncRate;
    }
}
