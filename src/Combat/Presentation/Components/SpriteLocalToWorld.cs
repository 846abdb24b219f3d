using System.Numerics;

namespace Combat.Presentation.Components;

public struct SpriteLocalToWorld
{
    public Matrix4x4 Value;
}
