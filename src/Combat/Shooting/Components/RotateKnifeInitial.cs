namespace Combat.Shooting.Components;

// The knives a ring starts with; removed once they are made.
public struct RotateKnifeInitial
{
    public int InitialCount;
}
