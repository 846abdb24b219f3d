/*
 * Stores a single angle for its entity, apart from the entity's LocalRotation.
 */
namespace Combat.Shooting.Components;

public struct WorldAngle
{
    // Degrees.
    public float Angle;
}
