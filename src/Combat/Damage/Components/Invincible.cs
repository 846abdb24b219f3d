namespace Combat.Damage.Components;

// Invincible while the count is above 0; every holder of a reason raises it and lowers it again.
public struct Invincible
{
    public int StackCount;
}
