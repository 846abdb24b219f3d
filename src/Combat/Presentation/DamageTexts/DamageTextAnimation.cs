using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation.DamageTexts;

/// <summary>The setting of one font type: its font or text-object template, life, curve sets and limit.</summary>
public sealed class DamageTextAnimation : ViewComponent
{
    // Seconds.
    public float duration = 0.01f;

    // Pixels after each glyph.
    public int spriteGap;
    public bool screenSpace;

    // Fractions of the screen's width and height.
    public float offsetX;
    public float offsetY;
    public Font? font;

    // When set, numbers of this type are text objects made from it.
    public ViewObject? prefab;
    public List<DamageTextAnimationCurve> curves = new();

    // 0 or less: no limit.
    public int maxCount;

    /// <summary>Gives a new number this setting's gap, life and one of its curve sets, drawn by the engine's random source.</summary>
    public void InitDamageTextAnimation(DamageTextObject dtObject)
    {
        if (curves.Count == 0)
            return;
        dtObject.spriteGap = spriteGap;
        dtObject.duration = duration;
        dtObject.animationCurve = curves[EngineRandom.Range(0, curves.Count)];
    }
}
