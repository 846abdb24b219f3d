using System.Numerics;

namespace Combat.Shooting.Components;

// The values a bullet template was built with; attribute changes start from them.
public struct BulletInitialData
{
    public float maxSpeed;
    public float radius;
    public float visualScale;

    // Half sizes of the box shape.
    public Vector2 extent;
    public float offsetY;
    public float maxLifetime;
}
