using Combat.Core;
using Entities;

namespace Combat.Presentation;

// A member of the sprite group's schedule whose work the scale system does.
[InGroup(typeof(SpriteRenderSystemGroup)), After(typeof(SpriteSheetScaleSystem))]
public sealed class SpriteSheetPositionSystem : SystemBase
{
    protected override void OnUpdate()
    {
        // Positions are part of the instance matrices and corners.
    }
}

// A member of the sprite group's schedule whose work the scale and vertices systems do.
[InGroup(typeof(SpriteRenderSystemGroup)), After(typeof(SpriteSheetPositionSystem))]
public sealed class SpriteSheetRotationSystem : SystemBase
{
    protected override void OnUpdate()
    {
        // Rotations are part of the instance matrices and corners.
    }
}
