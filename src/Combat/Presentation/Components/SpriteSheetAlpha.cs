/*
 * A default struct holds 0, so the creator must set 1 explicitly.
 */
namespace Combat.Presentation.Components;

public struct SpriteSheetAlpha
{
    // 1 when created.
    public float Value;
}
