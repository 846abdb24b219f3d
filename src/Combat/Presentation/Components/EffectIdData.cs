namespace Combat.Presentation.Components;

// The effect row an effect entity was made from.
public struct EffectIdData
{
    public int ID;
}
