using System.Numerics;
using Entities;

namespace Combat.Motion.Components;

// A summon or companion that keeps to a ring around the unit it follows.
public struct FollowEntity
{
    public Entity Target;

    // Beyond this distance from the target the follower runs to catch up.
    public float OuterDistance;

    // Inside this distance it comes to rest.
    public float InnerDistance;
    public float AttackRange;

    // 0 at rest or free, 1 closing in, 2 catching up.
    public byte State;

    // The stopping point relative to the target, drawn while catching up.
    public Vector2 RelativeStopPos;

    // Inside the outer distance the follower is left to other steering.
    public bool FreeMove;
}
