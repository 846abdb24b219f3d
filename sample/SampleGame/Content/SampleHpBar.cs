using System.Numerics;
using Combat.Presentation;
using Engine.Scene;

namespace Game.Content;

/// <summary>A health bar: its fill child is stretched along x to the share of health left, anchored at the left end.</summary>
public sealed class SampleHpBar : ViewComponent, IHpHud
{
    public const string FillName = "Fill";

    public float Width { get; set; } = 1f;

    public void SetHpFill(float fill)
    {
        if (Owner.FindChild(FillName) is not { } bar)
            return;
        float f = Math.Clamp(fill, 0f, 1f);
        var scale = bar.LocalScale;
        bar.LocalScale = new Vector3(f * Width, scale.Y, scale.Z);
        bar.LocalPosition = new Vector3((f - 1f) * Width * 0.5f, bar.LocalPosition.Y, bar.LocalPosition.Z);
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new SampleHpBar { Width = Width };
}
