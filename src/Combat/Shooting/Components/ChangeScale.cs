using Combat.Motion.Components;
using Entities;

namespace Combat.Shooting.Components;

// Growth in steps: every cdMax seconds, delta is added to the scale, and to a trigger circle's radius.
[Claims(typeof(LocalScale))]
public struct ChangeScale
{
    public float cd;
    public float cdMax;
    public float delta;
    public int curTimes;
    public int maxTimes;
}
