using System.Numerics;

namespace Combat.Presentation.Components;

// The four corners of a sprite drawn into its sheet's mesh, in this order.
public struct SpriteMeshVertices
{
    public Vector3 bottomRight;
    public Vector3 topRight;
    public Vector3 topLeft;
    public Vector3 bottomLeft;
}
