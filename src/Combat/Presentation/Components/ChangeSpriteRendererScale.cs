using System.Numerics;

namespace Combat.Presentation.Components;

// A sprite-renderer size and heading the effect passes on to its view.
public struct ChangeSpriteRendererScale
{
    public Vector2 Size;

    // Degrees.
    public float Angle;
}
