/*
 * Holds a tween's type, its float arguments and its two times as plain data.
 */
using Entities;

namespace Combat.Items.Components;

public struct DropItemTween
{
    public int Type;

    // At most 7 values.
    public FixedList32Bytes<float> Arg;

    // Seconds.
    public float Time;
    public float MaxTime;
}
