namespace Combat.Shooting.Components;

// Critical and damage bonuses a bullet gains from attribute changes, added to what its owner's stats give.
public struct BuffAddBulletAttr
{
    public float CritRateAdd;
    public float CritRateMultiply;
    public float CritDamage;
    public float PhysicCritRateAdd;
    public float PhysicCritRateMultiply;
    public float MagicCritRateAdd;
    public float MagicCritRateMultiply;
    public float SummonCritRateAdd;
    public float SummonCritRateMultiply;
    public float DmgIncRate;
    public float PhysicDmgIncRate;
    public float MagicDmgIncRate;
    public float SummonDmgIncRate;
    public float DmgIncRateEquip;
    public float PhysicDmgIncRateEquip;
    public float MagicDmgIncRateEquip;
    public float SummonDmgIncRateEquip;
}
