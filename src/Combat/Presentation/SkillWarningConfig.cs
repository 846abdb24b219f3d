/*
 * Shows how far a skill's warning has charged by driving one visual property, chosen by FillType.
 * Awake resolves what that mode works on: the animator and its first clip, or the renderer's
 * material and the packed tiling and offset vectors. OnEnable then writes the empty state, and
 * setting Progress goes through Fill to write a state in between. The vectors are packed in Awake
 * alone, so later changes to the tiling and offset fields do not reach the two tiling modes.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation;

public enum FillTypeEnum
{
    MainTexTilingOffset = 0,
    MaskTexTilingOffset = 1,
    MaskOffsetX = 2,
    Animation = 3,
    Scale = 4,
}

/// <summary>
/// One part of a skill's area warning, filled from empty to full as the charge comes: by the tiling and offset of
/// its texture or mask, by the mask's x offset alone, by an animation held at the fill, or by its scale. It starts
/// empty each time its object is enabled.
/// </summary>
public sealed class SkillWarningConfig : ViewComponent
{
    public const string MAINTEX_ST = "_MainTex_ST";
    public const string shaderPropertyName = "_CustomMask_ST";

    public FillTypeEnum FillType;
    public Vector2 EmptyTiling = Vector2.One;
    public Vector2 FullTiling = Vector2.One;
    public Vector2 EmptyOffset;
    public Vector2 FullOffset;
    public float FullScale = 1f;

    public Material? material;
    public Vector4 emptyST;
    public Vector4 fullST;
    public Animator? animator;
    public string? animationName;

    /// <summary>The fill, 1 at most; values below 0 are passed on as they are.</summary>
    public float Progress
    {
        set => Fill(MathF.Min(value, 1f));
    }

    protected override void Awake()
    {
        if (FillType == FillTypeEnum.Animation)
        {
            animator = Owner.GetComponentInChildren<Animator>(includeInactive: true);
            if (animator == null)
                return;
            // At speed 0 the clip does not run on by itself; the pose follows the time given to
            // Play.
            animator.speed = 0f;
            if (animator.runtimeAnimatorController is { ClipCount: > 0 } controller)
                animationName = controller.ClipName(0);
            return;
        }
        // Without a renderer the material stays null, and the texture and mask modes do nothing.
        material = Owner.GetComponent<Renderer>()?.Material;
        // Tiling goes in X and Y, offset in Z and W.
        emptyST = new Vector4(EmptyTiling, EmptyOffset.X, EmptyOffset.Y);
        fullST = new Vector4(FullTiling, FullOffset.X, FullOffset.Y);
    }

    protected override void OnEnable()
    {
        switch (FillType)
        {
            case FillTypeEnum.MainTexTilingOffset:
                material?.SetVector(MAINTEX_ST, emptyST);
                break;
            case FillTypeEnum.MaskTexTilingOffset:
                material?.SetVector(shaderPropertyName, emptyST);
                break;
            case FillTypeEnum.MaskOffsetX:
                SetMaskOffsetX(EmptyOffset.X);
                break;
            case FillTypeEnum.Animation:
                if (animationName != null)
                    animator?.Play(animationName, 0, 0f);
                break;
            case FillTypeEnum.Scale:
                Owner.LocalScale = Vector3.Zero;
                break;
        }
    }

    /// <summary>
    /// Interpolates linearly from empty to full: an x offset going from 0.5 to 0 is 0.5 + 0.25 * (0
    /// - 0.5) = 0.375 at p = 0.25.
    /// </summary>
    private void Fill(float p)
    {
        switch (FillType)
        {
            case FillTypeEnum.MainTexTilingOffset:
                material?.SetVector(MAINTEX_ST, emptyST + (fullST - emptyST) * p);
                break;
            case FillTypeEnum.MaskTexTilingOffset:
                material?.SetVector(shaderPropertyName, emptyST + (fullST - emptyST) * p);
                break;
            case FillTypeEnum.MaskOffsetX:
                SetMaskOffsetX(EmptyOffset.X + p * (FullOffset.X - EmptyOffset.X));
                break;
            case FillTypeEnum.Animation:
                // An inactive object is skipped; OnEnable rewinds the clip to 0 anyway when it is
                // shown again.
                if (Owner.ActiveInHierarchy && animationName != null)
                    animator?.Play(animationName, 0, p);
                break;
            case FillTypeEnum.Scale:
                Owner.LocalScale = new Vector3(p, p, p);
                break;
        }
    }

    private void SetMaskOffsetX(float x)
    {
        if (material == null)
            return;
        // The vector is read back first so that the tiling and y offset already on the material
        // survive; this mode never applies EmptyTiling or FullTiling.
        var st = material.GetVector(shaderPropertyName);
        st.Z = x;
        material.SetVector(shaderPropertyName, st);
    }
}
