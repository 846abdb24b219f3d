using System.Numerics;

namespace Combat.Presentation.Components;

// The instance matrix of a sprite drawn by instancing; an entity has this or SpriteMeshVertices, never both.
public struct SpriteLocalToWorld
{
    public Matrix4x4 matrix;
}
