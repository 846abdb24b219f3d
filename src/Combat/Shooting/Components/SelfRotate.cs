/*
 * Turns its carrier at a steady rate and claims its LocalRotation.
 */
using Combat.Motion.Components;
using Entities;

namespace Combat.Shooting.Components;

[Claims(typeof(LocalRotation))]
public struct SelfRotate
{
    /// <summary>
    /// At 0.5 a full turn takes two seconds.
    /// </summary>
    public float CirclesPerSecond;
}
