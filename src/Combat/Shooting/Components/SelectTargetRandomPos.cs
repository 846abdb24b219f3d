using System.Numerics;
using Entities;
using Mathematics;

namespace Combat.Shooting.Components;

// Pushes the aim point along the heading and jitters it.
public struct SelectTargetRandomPos
{
    public bool Disabled;

    // World units the aim point moves along the heading.
    public float Radius;

    // Side of the square of jitter around the aim point.
    public float RandomRange;
    public SeededRandom Random;

    // Degrees: the range of a random heading offset.
    public Vector2 ShootAngleRandom;

    // The template of a ground marker, or null.
    public Entity IndicatorPrefab;
    public float Scale;
}
