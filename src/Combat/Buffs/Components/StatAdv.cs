namespace Combat.Buffs.Components;

public struct StatAdv
{
    public float DodgeRate;
    public float AcryIncRate;
    public float CrtRate;
    public float CrtDecRate;
    public float CrtDmgIncRate;
}
