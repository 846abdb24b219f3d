using Engine.Animation;

namespace Combat.Presentation.DamageTexts;

/// <summary>One way a number moves, fades and grows over its normalised life 0 to 1: movement in glyph pixels, alpha 0 to 1, scale a factor.</summary>
public sealed class DamageTextAnimationCurve
{
    public AnimationCurve movementX = new();
    public AnimationCurve movementY = new();
    public AnimationCurve alpha = new();
    public AnimationCurve scale = new();
}
