using System.Numerics;
using Combat.Presentation.Components;
using Engine.Rendering;

namespace Combat.Config;

public static partial class CombatUtils
{
    private const string ColorProperty = "_Color";

    /// <summary>Tints the main character and every weapon of a skeleton view white with <paramref name="alpha"/>.</summary>
    public static void SetSkeletonAnimationAlpha(float alpha, CharacterAnimation animation)
    {
        var color = new Vector4(1f, 1f, 1f, alpha);
        SetSkeletonAnimationColor(animation.Character.gameObject.GetComponent<MeshRenderer>(), color);
        if (animation.Weapons == null)
            return;
        foreach (var weapon in animation.Weapons)
            SetSkeletonAnimationColor(weapon.gameObject.GetComponent<MeshRenderer>(), color);
    }

    /// <summary>Sets "_Color" on the renderer's own material when it has that property; a missing renderer is skipped.</summary>
    public static void SetSkeletonAnimationColor(MeshRenderer? renderer, Vector4 color)
    {
        if (renderer?.Material is { } material && material.HasProperty(ColorProperty))
            material.SetVector(ColorProperty, color);
    }
}
