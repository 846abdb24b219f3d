/*
 * Checks when an entity tagged DestroyWhenAnimationNotPlayTag is destroyed, for each kind of
 * animation that can keep it alive: an effect's particles, a skeleton animation, and a sprite
 * sheet. Tests that need a view use ViewWorld with a template; the sheet played off screen needs
 * only CombatTestWorld. Each test tags an entity, runs frames and looks at whether the tag or the
 * entity is still there.
 */
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Animation;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class AnimationClearingTests
{
    /// <summary>
    /// A sheet of two sprites at a sixtieth of a second each, so it is over after about two frames
    /// at 60 per second.
    /// </summary>
    private static SpriteSheetAnimation Once(bool play) => new()
    {
        repetition = SpriteSheetAnimation.RepetitionType.Once, play = play, samples = 1, maxSprites = 2, timeScale = 1f,
        frameInterval = 1f / 60,
    };

    [Fact]
    public void An_effect_whose_particles_stopped_is_destroyed_and_one_still_loading_stays()
    {
        using var world = new ViewWorld(template => ViewWorld.AsEffect(template));
        var effect = world.Viewed();
        world.Manager.AddComponent<DestroyWhenAnimationNotPlayTag>(effect);
        var loading = world.Viewed();
        world.Manager.SetComponent(loading, new CompanionGameObject { path = 404 });
        // The tag alone does not destroy an entity: this one carries it too and outlives all 65
        // frames.
        world.Manager.AddComponent<DestroyWhenAnimationNotPlayTag>(loading);
        world.Run(5);
        Assert.True(world.Manager.HasComponent<DestroyWhenAnimationNotPlayTag>(effect));

        world.Run(60);

        Assert.False(world.Manager.HasComponent<DestroyWhenAnimationNotPlayTag>(effect));
        Assert.True(world.Manager.Exists(loading));
    }

    [Fact]
    public void A_view_without_an_effect_part_goes_once_its_own_animation_has_completed()
    {
        using var world = new ViewWorld(template => template.AddComponent<SkeletonAnimation>().AddAnimation("hit", 0.5f));
        var model = world.Viewed();
        world.Manager.AddComponent<DestroyWhenAnimationNotPlayTag>(model);
        // The view has to exist before its animation can be chosen, so a run comes first.
        world.Run();
        world.ViewOf(model)!.GetComponent<SkeletonAnimation>()!.AnimationName = "hit";

        // The half-second clip is still playing after 20 frames and over after 40, which brackets
        // the moment of removal.
        world.Run(20);
        Assert.True(world.Manager.Exists(model));

        world.Run(20);
        Assert.False(world.Manager.Exists(model));
    }

    [Fact]
    public void A_stopped_sheet_suffices_even_while_its_effect_view_plays()
    {
        using var world = new ViewWorld(template => ViewWorld.AsEffect(template));
        var entity = world.Viewed();
        world.Manager.AddComponent<DestroyWhenAnimationNotPlayTag>(entity);
        world.Manager.AddComponent(entity, Once(play: false));
        world.Manager.AddComponent(entity, new SpriteIndex());

        // Two frames are too few for the effect itself to end, as the first test still finds its
        // effect after five. The stopped sheet must therefore be the cause.
        world.Run(2);

        Assert.False(world.Manager.HasComponent<DestroyWhenAnimationNotPlayTag>(entity));
    }

    [Fact]
    public void A_one_shot_sheet_off_screen_plays_out_and_is_destroyed()
    {
        using var test = new CombatTestWorld();
        var entity = test.Manager.CreateEntity(typeof(DestroyWhenAnimationNotPlayTag), typeof(SpriteIndex));
        test.Manager.AddComponent(entity, Once(play: true));

        test.Driver.Run(10, 1f / 60);

        Assert.False(test.Manager.Exists(entity));
    }
}
