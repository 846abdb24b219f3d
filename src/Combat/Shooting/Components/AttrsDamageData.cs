namespace Combat.Shooting.Components;

// A bonus from the attacker's lead over the target in one attribute; only the outside game adds it.
public struct AttrsDamageData
{
    public int DifferAttr;
    public float DifferScale;
}
