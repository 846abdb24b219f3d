using Combat.Common;

namespace Combat.Buffs.Components;

public struct StatBasic
{
    // 3 for a hero.
    public short CharacterType;
    public MultAttr Atk;
    public MultAttr DmgDecVal;
    public float HpMax;
    public float HpCrnt;
    public float MvSpd;
    public float KbRstRate;
    public MultAttr DmgDecRate;
    public MultAttr DmgIncRate;
    public MultAttr DmgIncRateEquip;
    public MultAttr AbsDefRate;
}
