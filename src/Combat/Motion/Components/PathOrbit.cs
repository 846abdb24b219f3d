using Entities;

namespace Combat.Motion.Components;

// Circles a centre: the spawn point, or the source itself for a bullet that follows its source.
[Claims(typeof(LocalTranslation), typeof(LocalRotation))]
public struct PathOrbit
{
    // The radius a bullet scale change multiplies into Radius.
    public float InitialRadius;

    // The radius the orbit eases towards.
    public float Radius;

    // Radians per second; positive turns clockwise.
    public float AngularSpeed;

    // Facing: 0 outwards from the centre, 1 along the motion, 2 a fixed rotation of 0.
    public byte TangentialAngle;
}
