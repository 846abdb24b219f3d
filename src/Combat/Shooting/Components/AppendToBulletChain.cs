using Entities;

namespace Combat.Shooting.Components;

// On a newly spawned chain node: the enemy it was made for and its head.
public struct AppendToBulletChain
{
    public Entity FollowTarget;
    public Entity Chain;
}
