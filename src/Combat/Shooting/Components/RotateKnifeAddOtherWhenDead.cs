namespace Combat.Shooting.Components;

// A knife-fighting monster's kill reward as its AI definition gives it.
public struct RotateKnifeAddOtherWhenDead
{
    public int AddCount;
}
