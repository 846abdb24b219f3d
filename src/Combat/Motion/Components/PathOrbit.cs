using Entities;

namespace Combat.Motion.Components;

// Circles the source entity.
[Claims(typeof(LocalTranslation), typeof(LocalRotation))]
public struct PathOrbit
{
    // Radians per second.
    public float AngularSpeed;
    public bool TangentialAngle;
    public float InitialRadius;
    public float Radius;
}
