namespace Combat.Damage.Components;

// A bullet that splits into a fan of copies when it enters a target.
public struct SplitWhenHit
{
    public int remainingCount;
    public int splitCount;
    public int direction;

    // Degrees: the whole fan.
    public int angle;
}
