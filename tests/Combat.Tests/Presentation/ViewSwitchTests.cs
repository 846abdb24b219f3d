/*
 * Covers the switches that change how effects look during a battle: hiding them, thinning them,
 * and fading one over time. HideEffect and EffectThin are flags on the test's context, and the
 * world acts on them during Run. Thinning writes the alpha of a shared material and so reaches
 * every renderer drawn with it, while a timed fade, driven by AutoChangeAlphaData on the entity,
 * works on the view's own material. The static FadeAlphaAt holds the fade's arithmetic and is also
 * tested alone.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Presentation.Views;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class ViewSwitchTests
{
    [Fact]
    public void While_effects_are_hidden_only_enemy_bullets_and_marked_effects_get_views_and_the_rest_follow_when_it_ends()
    {
        using var world = new ViewWorld();
        world.Test.Context.HideEffect = true;
        var playerBullet = world.Viewed();
        // BulletData without BelongsToEnemy makes this a player's bullet, which gets no view while
        // effects are hidden.
        world.Manager.AddComponent(playerBullet, new BulletData());
        var enemyBullet = world.Viewed();
        world.Manager.AddComponent(enemyBullet, new BulletData());
        world.Manager.AddComponent<BelongsToEnemy>(enemyBullet);
        var marked = world.Viewed();
        world.Manager.AddComponent<OffEffectHideTag>(marked);
        world.Run();

        Assert.Null(world.ViewOf(playerBullet));
        Assert.NotNull(world.ViewOf(enemyBullet));
        Assert.NotNull(world.ViewOf(marked));

        // The refused entity still has its request, so clearing the flag is enough for the next
        // run to give it a view.
        world.Test.Context.HideEffect = false;
        world.Run();
        Assert.NotNull(world.ViewOf(playerBullet));
    }

    [Fact]
    public void Thinning_writes_the_shared_material_of_player_side_views_so_every_view_drawn_with_it_follows()
    {
        using var world = new ViewWorld(template => ViewWorld.AsEffect(template));
        world.Test.Context.EffectThin = true;
        var player = world.Viewed();
        var enemy = world.Viewed();
        world.Manager.AddComponent<BelongsToEnemy>(enemy);
        // Set before the first run, so the value found afterwards was written by the thinning and
        // not carried over from the template.
        world.Template.GetComponent<SpriteRenderer>()!.SharedMaterial!.SetFloat(VfxInfo.Alpha, 0.5f);
        world.Run();

        var playerRenderer = world.ViewOf(player)!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(VfxInfo.ALPHAVAL, playerRenderer.SharedMaterial!.GetFloat(VfxInfo.Alpha));
        // Being the same object proves that thinning made no private copy. That is why the enemy's
        // view changes too.
        Assert.Same(playerRenderer.SharedMaterial, playerRenderer.DrawnMaterial);
        // The enemy's view was not thinned itself, but it is drawn with the same material.
        Assert.Equal(VfxInfo.ALPHAVAL, world.ViewOf(enemy)!.GetComponent<SpriteRenderer>()!.DrawnMaterial!.GetFloat(VfxInfo.Alpha));
    }

    [Theory]
    [InlineData(true, VfxInfo.ALPHAVAL)]
    [InlineData(false, 1f)]
    public void SetAlpha_gives_each_shared_material_with_the_property_the_thin_alpha_or_1(bool thin, float alpha)
    {
        using var test = new CombatTestWorld();
        test.Context.EffectThin = thin;
        var view = new ViewObject("Fx");
        var withAlpha = new Material("WithAlpha");
        withAlpha.SetFloat(VfxInfo.Alpha, 0.5f);
        view.AddComponent<SpriteRenderer>().SharedMaterial = withAlpha;
        var child = new ViewObject("Plain");
        child.SetParent(view);
        var without = new Material("Plain");
        // The child's material lacks the alpha property, and SetAlpha must leave it without one.
        child.AddComponent<SpriteRenderer>().SharedMaterial = without;
        var vfx = view.AddComponent<VfxInfo>();
        vfx.enableAlpha = true;

        vfx.SetAlpha();

        Assert.Equal(alpha, withAlpha.GetFloat(VfxInfo.Alpha));
        Assert.False(without.HasProperty(VfxInfo.Alpha));
        view.Destroy();
    }

    /// <summary>
    /// The value is min + (max - min) * now / dur when isAdd is set: at 1 of 2 seconds, 0.2 + 0.8 *
    /// 0.5 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 1f)]
    public void A_timed_alpha_fade_runs_from_min_to_max_over_its_duration(float now, float alpha)
    {
        var fade = new AutoChangeAlphaData { min = 0.2f, max = 1f, dur = 2f, isAdd = true, nowTime = now };

        Assert.Equal(alpha, CompanionGameObjectSpawnSystem.FadeAlphaAt(fade), 5);
    }

    /// <summary>
    /// With dur at 0 the elapsed share cannot be computed by division, so the end value is used
    /// directly. With isAdd false the fade runs downward and ends at min, 0.2.
    /// </summary>
    [Fact]
    public void A_fade_of_no_length_sits_at_its_end_value()
    {
        var fade = new AutoChangeAlphaData { min = 0.2f, max = 1f, dur = 0f, isAdd = false };

        Assert.Equal(0.2f, CompanionGameObjectSpawnSystem.FadeAlphaAt(fade), 5);
    }

    [Fact]
    public void A_timed_alpha_fade_writes_the_views_own_material_and_ends_after_its_duration()
    {
        using var world = new ViewWorld(template => ViewWorld.AsEffect(template));
        var entity = world.Viewed();
        world.Manager.AddComponent(entity, new AutoChangeAlphaData { min = 0.2f, max = 1f, dur = 2f, isAdd = true });
        world.Run(61);
        var renderer = world.ViewOf(entity)!.GetComponent<SpriteRenderer>()!;

        // About half the fade has run, so alpha is near 0.6, and one decimal leaves room for a
        // frame more or less. The 70 runs that follow carry it past its end, where the component
        // is removed.
        Assert.Equal(0.6f, renderer.DrawnMaterial!.GetFloat(VfxInfo.Alpha), 1);
        world.Run(70);
        Assert.False(world.Manager.HasComponent<AutoChangeAlphaData>(entity));
    }
}
