namespace Combat.Shooting.Components;

// On the head of a bullet chain.
public struct BulletChain
{
    // Template id of the node bullets.
    public int NodeBulletPrefab;
    public int MaxNodeCount;
}
