using Entities;

namespace Combat.Motion.Components;

// A timed turn from Start to End, repeated every MaxTime seconds: Type 1 swings back and forth, any other type
// jumps back to Start after each period.
[Claims(typeof(LocalRotation))]
public struct LerpSelfRotate
{
    public int Type;

    // Degrees.
    public float Start;
    public float End;

    // Seconds.
    public float MaxTime;
    public float NowTime;

    // Set while a swinging turn runs from End back to Start.
    public bool NeedReverse;
}
