using System.Numerics;

namespace Combat.Presentation.Components;

public struct SpriteMeshVertices
{
    // The four corners of the quad.
    public Vector2 V0;
    public Vector2 V1;
    public Vector2 V2;
    public Vector2 V3;
}
