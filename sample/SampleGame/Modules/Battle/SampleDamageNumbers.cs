using System.Numerics;
using Combat.Presentation;
using Combat.Presentation.DamageTexts;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Key = Engine.Animation.AnimationCurve.Keyframe;

namespace Game.Modules.Battle;

/// <summary>
/// The battle scene's damage-number settings: one font type per index the hits use, plain numbers white, critical
/// hits larger and orange, kills red. Without a font baker (no window backend) the numbers run without glyphs.
/// </summary>
public static class SampleDamageNumbers
{
    public const int FontTypeCount = 8;
    private const string Characters = "0123456789.KMD";

    public static ViewObject Place()
    {
        var plain = Bake("DamageDigits", 40f, Vector4.One);
        var critical = Bake("CriticalDigits", 56f, new Vector4(1f, 0.62f, 0.2f, 1f));
        var kill = Bake("KillMark", 56f, new Vector4(1f, 0.25f, 0.2f, 1f));
        var root = new ViewObject("DamageTextAnimationSetting");
        root.SetActive(false);
        var settings = root.AddComponent<DamageTextAnimationSetting>();
        for (int type = 0; type < FontTypeCount; type++)
        {
            var font = type switch { HitVisualEffectSystem.CriticalFontType => critical, HitVisualEffectSystem.KillFontType => kill, _ => plain };
            var holder = new ViewObject("DamageTextAnimation_" + type);
            holder.SetParent(root);
            var animation = holder.AddComponent<DamageTextAnimation>();
            animation.font = font;
            animation.duration = type == HitVisualEffectSystem.CriticalFontType ? 0.9f : 0.7f;
            animation.spriteGap = -2;
            animation.maxCount = 60;
            float pop = type == HitVisualEffectSystem.CriticalFontType ? 5f : 3.6f;
            animation.curves.Add(Rise(-120f, pop));
            animation.curves.Add(Rise(0f, pop));
            animation.curves.Add(Rise(120f, pop));
            settings.settings.Add(new DamageTextAnimationItem { key = "type" + type, setting = holder });
        }
        root.SetActive(true);
        return root;
    }

    // Up by 320 glyph pixels (about a unit) while drifting sideways, popping large at first, fading over the last half.
    private static DamageTextAnimationCurve Rise(float driftPixels, float pop) => new()
    {
        movementX = new AnimationCurve(new Key(0f, 0f), new Key(1f, driftPixels)),
        movementY = new AnimationCurve(new Key(0f, 0f), new Key(0.3f, 220f), new Key(1f, 320f)),
        alpha = new AnimationCurve(new Key(0f, 1f), new Key(0.5f, 1f), new Key(1f, 0f)),
        scale = new AnimationCurve(new Key(0f, pop * 1.5f), new Key(0.15f, pop), new Key(1f, pop * 0.9f)),
    };

    private static Font? Bake(string name, float pixelHeight, Vector4 color)
    {
        if (Font.Baker is not { } baker)
            return null;
        var font = baker(name, Characters, pixelHeight);
        font.material.Color = color;
        return font;
    }
}
