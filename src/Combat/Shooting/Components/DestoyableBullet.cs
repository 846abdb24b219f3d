namespace Combat.Shooting.Components;

// Can be destroyed by a BulletDestroyer of the layers in LayerMask.
public struct DestoyableBullet
{
    public byte LayerMask;
}
