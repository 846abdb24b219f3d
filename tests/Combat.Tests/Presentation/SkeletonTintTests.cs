/*
 * Checks two helpers for skeleton views: one that sets the alpha of a character's body and weapon
 * materials, and one that starts an animation by name.
 */
using System.Numerics;
using Combat.Config;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Tests.Presentation;

// Skeletons register with the engine's process-wide behaviour list.
[Collection(ProcessWideState.Name)]
public sealed class SkeletonTintTests
{
    /// <summary>
    /// Hands out the material so the test can read it back. Without a colour the "_Color" property
    /// is left undefined.
    /// </summary>
    private static AnimationProxy Part(string name, bool withColor, out Material material)
    {
        var owner = new ViewObject(name);
        material = new Material(name);
        if (withColor)
            material.SetVector("_Color", Vector4.One);
        owner.AddComponent<MeshRenderer>().Material = material;
        return new AnimationProxy(owner.AddComponent<SkeletonAnimation>());
    }

    [Fact]
    public void The_alpha_reaches_the_body_and_every_weapon_whose_material_has_a_colour()
    {
        var animation = new CharacterAnimation
        {
            Character = Part("Body", true, out var body),
            Weapons = [Part("Sword", true, out var sword), Part("Shield", false, out var shield)],
        };

        CombatUtils.SetSkeletonAnimationAlpha(0.25f, animation);

        Assert.Equal(new Vector4(1f, 1f, 1f, 0.25f), body.GetVector("_Color"));
        Assert.Equal(new Vector4(1f, 1f, 1f, 0.25f), sword.GetVector("_Color"));
        // A material without the property is skipped, not given one.
        Assert.False(shield.HasProperty("_Color"));
    }

    /// <summary>
    /// The 0.2 s step stops inside the 0.5 s clip. A restart would put TrackTime back to 0, and the
    /// different third argument of the repeated call must not alter loop.
    /// </summary>
    [Fact]
    public void Setting_a_skeleton_s_name_through_the_utility_restarts_nothing_that_already_plays()
    {
        var skeleton = new ViewObject("Body").AddComponent<SkeletonAnimation>();
        skeleton.AddAnimation("run", 0.5f);
        SpineUtils.SetAnimation(skeleton, "run", 0);
        skeleton.Step(0.2f);

        SpineUtils.SetAnimation(skeleton, "run", 2);

        Assert.Equal((0.2f, false), (skeleton.TrackTime, skeleton.loop));
    }
}
