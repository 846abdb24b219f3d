using System.Numerics;
using Combat.Motion.Components;
using Entities;

namespace Combat.Damage.Components;

// A pending push on a character: added once to its velocity, then decayed by friction until it stops. While it is
// present only the knock-back step writes the carrier's velocity; the movers that filter by claims leave it alone.
[Claims(typeof(Movement))]
public struct KnockBack
{
    // Units per second.
    public Vector2 velocityChange;

    // Decay rate per second; above 9999999 the knock-back ends at the next step.
    public float friction;

    // False until the push has been added.
    public bool velocityChanged;
}
