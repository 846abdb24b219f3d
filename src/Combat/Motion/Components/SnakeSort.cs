namespace Combat.Motion.Components;

// The chain order key: a fellow goes before the first member with a greater key.
public struct SnakeSort
{
    public int Value;
}
