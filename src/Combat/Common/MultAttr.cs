namespace Combat.Common;

// One value per damage kind, in the order of MultAttrEnum.
public struct MultAttr
{
    public float Normal;
    public float Physic;
    public float Magic;
    public float Summon;

    public readonly float Sum() => Normal + Physic + Magic + Summon;

    // Scales the whole record without the attribute limits: monster set-up and spawns scale records this way.
    public void Multiply(float value)
    {
        Normal *= value;
        Physic *= value;
        Magic *= value;
        Summon *= value;
    }
}
