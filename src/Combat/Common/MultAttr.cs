namespace Combat.Common;

// One value per damage kind, in the order of MultAttrEnum.
public struct MultAttr
{
    public float Normal;
    public float Physic;
    public float Magic;
    public float Summon;
}
