namespace Combat.Shooting.Components;

// Destroys the bullets of the layers in LayerMask that it touches.
public struct BulletDestroyer
{
    public byte LayerMask;
}
