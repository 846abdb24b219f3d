/*
 * Checks the flash a unit shows when hit, on sprite-sheet units and on companion view objects.
 * StepSpriteFlash is called directly with sampled curves for the exact values, while the world
 * tests step frames and look at the flash component and the renderer's material. In both forms a
 * flash counts up its Time to MaxTime and then leaves the colour at rest. Views that entities no
 * longer ask for are brought to rest as well.
 */
using System.Numerics;
using Combat.Damage.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Key = Engine.Animation.AnimationCurve.Keyframe;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class HitFlashTests
{
    /// <summary>
    /// Runs straight from 0 to 1, so a curve's value equals its progress and expected numbers can
    /// be worked out by hand.
    /// </summary>
    private static SampledCurve Rising() => SampledCurve.CreateFrom(new AnimationCurve(new Key(0f, 0f), new Key(1f, 1f)), 256);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)] // past the end holds the last sample
    public void A_sampled_curve_interpolates_its_samples_and_holds_the_last(float progress, float expected) =>
        Assert.Equal(expected, Rising().GetValueAtTime(progress), 3);

    [Fact]
    public void A_sampled_curve_takes_its_samples_at_equal_steps_over_0_to_1()
    {
        // Three samples fall at 0, 0.5 and 1 and hold 0, 10 and 0. A quarter of the way is midway
        // between the first two, hence 5.
        var curve = SampledCurve.CreateFrom(new AnimationCurve(new Key(0f, 0f), new Key(0.5f, 10f), new Key(1f, 0f)), 3);
        Assert.Equal(10f, curve.GetValueAtTime(0.5f));
        Assert.Equal(5f, curve.GetValueAtTime(0.25f));
    }

    /// <summary>
    /// Both curves end at 1, where the flash would be at full colour and stretch. The rest value
    /// must therefore be written at the end and not left to the curves.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)] // no duration: ended at once instead of a NaN progress
    public void A_sprite_flash_ends_exactly_at_rest_whatever_the_curves_give(float maxTime)
    {
        var flash = new HitVisualEffect { MaxTime = maxTime, VerticalScale = 1.5f, Color = new Vector4(1f, 0.5f, 0.25f, 1f) };
        var color = new SpriteSheetColor();
        var scale = Rising();
        var fade = Rising();
        int frames = 0;
        while (!HitVisualEffectSystem.StepSpriteFlash(ref flash, ref color, scale, fade, 0.05f))
        {
            Assert.True(float.IsFinite(color.color.W));
            frames++;
        }

        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), color.color);
        // A step draws with the time before it adds the delta, so times 0, 0.05 and on to 0.3 give
        // seven frames, and the eighth call ends the flash.
        Assert.Equal(maxTime > 0f ? 7 : 0, frames);
    }

    [Fact]
    public void A_sprite_flash_colours_by_the_colour_curve_and_stretches_by_the_scale_curve()
    {
        var flash = new HitVisualEffect { Time = 0.15f, MaxTime = 0.3f, VerticalScale = 1.5f, Color = new Vector4(1f, 0.5f, 0.2f, 1f) };
        var color = new SpriteSheetColor();

        HitVisualEffectSystem.StepSpriteFlash(ref flash, ref color, Rising(), Rising(), 0.1f);

        // Progress is 0.15 / 0.3 = 0.5. Red is 1 * 0.5 and green 0.5 * 0.5, while W carries the
        // stretch: 1 + (1.5 - 1) * 0.5 = 1.25. Time moves on to 0.25 only afterwards.
        Assert.Equal(0.5f, color.color.X, 3);
        Assert.Equal(0.25f, color.color.Y, 3);
        Assert.Equal(1.25f, color.color.W, 3);
        Assert.Equal(0.25f, flash.Time, 5);
    }

    [Fact]
    public void A_buff_tint_drops_the_flash_and_keeps_its_colour()
    {
        using var test = new CombatTestWorld();
        var unit = test.Manager.CreateEntity(typeof(SpriteSheetColor));
        var tint = new SpriteSheetColor { color = new Vector4(0.3f, 0.2f, 0.1f, 1f) };
        test.Manager.SetComponent(unit, tint);
        test.Manager.AddComponent(unit, new HitVisualEffect { MaxTime = 0.3f, VerticalScale = 1.1f, Color = Vector4.One });
        test.Manager.AddComponent(unit, new SpriteColorChange());

        test.Driver.Step(1f / 60);

        // The flash is switched off rather than removed, and the colour is not set to rest, since
        // that would wipe out the tint.
        Assert.False(test.Manager.IsComponentEnabled<HitVisualEffect>(unit));
        Assert.Equal(tint, test.Manager.GetComponent<SpriteSheetColor>(unit));
    }

    [Fact]
    public void A_view_flash_writes_black_on_its_renderer_and_waits_without_one()
    {
        using var test = new CombatTestWorld();
        var shown = new ViewObject("shown");
        shown.AddComponent<SpriteRenderer>().SharedMaterial = new Material("m");
        var bare = new ViewObject("bare");
        var lit = Flashing(test, shown);
        // This view has no renderer to write to; its flash must stay at time 0 and not run out
        // unseen.
        var waiting = Flashing(test, bare);

        test.Driver.Step(1f / 60);
        var during = shown.GetComponent<SpriteRenderer>()!.Material!.GetVector(HitVisualEffectSystem.BlackProperty);
        // 30 frames are 0.5 seconds, well past the 0.2 of the flash.
        test.Driver.Run(30, 1f / 60);

        Assert.Equal(1f, during.W);
        Assert.Equal(HitVisualEffectSystem.BlackAtRest, shown.GetComponent<SpriteRenderer>()!.Material!.GetVector(HitVisualEffectSystem.BlackProperty));
        Assert.False(test.Manager.IsComponentEnabled<HitVisualEffect>(lit));
        Assert.Equal(0f, test.Manager.GetComponent<HitVisualEffect>(waiting).Time);
    }

    [Fact]
    public void A_returned_view_is_set_to_rest_and_one_that_never_flashed_keeps_its_shared_material()
    {
        using var test = new CombatTestWorld();
        // Three cases: a material already at rest, a shared material that is itself dark, and a
        // renderer whose own material was left dark by a flash.
        var plain = Returned(test, new Material("plain"));
        var dark = new Material("dark");
        dark.SetVector(HitVisualEffectSystem.BlackProperty, Vector4.One);
        var darkened = Returned(test, dark);
        var flashed = Returned(test, new Material("flashed"));
        flashed.Material!.SetVector(HitVisualEffectSystem.BlackProperty, Vector4.One);

        test.Driver.Step(1f / 60);

        // Nothing needs writing here, so the renderer must go on drawing the shared material
        // instead of getting a copy of its own.
        Assert.Same(plain.SharedMaterial, plain.DrawnMaterial);
        // The reset goes to a material of this renderer alone; writing to the shared one would
        // change other users of it.
        Assert.NotSame(dark, darkened.DrawnMaterial);
        Assert.Equal(HitVisualEffectSystem.BlackAtRest, darkened.DrawnMaterial!.GetVector(HitVisualEffectSystem.BlackProperty));
        Assert.Equal(HitVisualEffectSystem.BlackAtRest, flashed.DrawnMaterial!.GetVector(HitVisualEffectSystem.BlackProperty));
    }

    // A view whose entity no longer asks for one; retained, so the spawn system leaves it where it is.
    private static SpriteRenderer Returned(CombatTestWorld test, Material shared)
    {
        var view = new ViewObject(shared.Name);
        var renderer = view.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = shared;
        var entity = test.Manager.CreateEntity(typeof(GameObjectRetain));
        test.Manager.AddComponentObject(entity, new CompanionGameObjectView { Value = view });
        return renderer;
    }

    private static Entities.Entity Flashing(CombatTestWorld test, ViewObject view)
    {
        // Unlike the entity in Returned, this one has CompanionGameObject and so still asks for
        // its view, which keeps the reset for returned views away from it.
        var entity = test.Manager.CreateEntity(typeof(CompanionGameObject));
        test.Manager.AddComponentObject(entity, new CompanionGameObjectView { Value = view });
        test.Manager.AddComponent(entity, new HitVisualEffect { MaxTime = 0.2f, Color = Vector4.One });
        return entity;
    }
}
