using Mathematics;

namespace Combat.Items.Components;

// The unit drops items when it dies.
public struct DropItemOnDead
{
    public SeededRandom Random;
    public float AmountExtraMul;
}
