using System.Numerics;

namespace Combat.Presentation.Components;

// A sprite-renderer scaling handed on to the view: the size of a fixed-direction move and its heading in degrees.
public struct ChangeSpriteRendererScale
{
    public Vector2 Size;
    public float Angle;
}
