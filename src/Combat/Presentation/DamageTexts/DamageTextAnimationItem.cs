using Engine.Scene;

namespace Combat.Presentation.DamageTexts;

public sealed class DamageTextAnimationItem
{
    public string key = "";

    // Carries the DamageTextAnimation of this item's font type.
    public ViewObject? setting;
}
