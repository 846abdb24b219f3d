using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation;

/// <summary>
/// The charge-up arrow of a boss: the action-script interpreter writes how far the charge has come (0 to 1), and each
/// frame the arrow's length and colour follow it.
/// </summary>
public sealed class DirIndicator : ViewBehaviour
{
    public float progress;
    public SpriteRenderer? spriteRenderer;

    /// <summary>Length factor by progress; without it the arrow keeps its full length.</summary>
    public AnimationCurve? curve;

    /// <summary>Colour by progress; without it the colour is left as it is.</summary>
    public Gradient? color;

    /// <summary>The sprite's full width and length.</summary>
    public Vector2 size;

    protected override void OnEnable() => Apply();

    protected override void OnUpdate(float deltaSeconds) => Apply();

    private void Apply()
    {
        if (spriteRenderer == null)
            return;
        float length = curve?.Evaluate(progress) ?? 1f;
        spriteRenderer.Size = new Vector2(size.X, size.Y * length);
        if (color != null)
            spriteRenderer.Color = color.Evaluate(progress);
    }
}
