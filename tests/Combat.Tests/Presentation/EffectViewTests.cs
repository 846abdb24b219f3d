/*
 * Checks the view side of effects: particles that pause with the battle, pooled objects that
 * restart when reused, and sprites picked at random on enabling. Templates are inactive view
 * objects; GameObjectPools or Instantiate makes the live copy, and the tests step the components
 * by hand instead of running frames. Both template and copy are destroyed at the end.
 */
using Combat.Presentation.Components;
using Combat.Presentation.Pools;
using Combat.Presentation.Views;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class EffectViewTests
{
    [Fact]
    public void An_effect_pauses_its_particles_with_the_battle_and_resumes_them_after()
    {
        using var test = new CombatTestWorld();
        var template = new ViewObject("Fx");
        template.SetActive(false);
        ViewWorld.AsEffect(template);
        var view = new GameObjectPools().GetOrCreate(template, null)!;
        var vfx = view.GetComponent<VfxInfo>()!;
        var particles = view.GetComponent<ParticleSystem>()!;
        vfx.Step(0.01f);
        Assert.True(vfx.IsPlaying);

        test.Context.IsPaused = true;
        // The pause flag is only read in Step, so the particles stop or resume with the next step
        // after it changes.
        vfx.Step(0.01f);
        particles.Step(1f);
        Assert.True(particles.IsPaused);
        // Still playing after a full second of particle time: a paused effect must not count as
        // finished.
        Assert.True(vfx.IsPlaying);

        test.Context.IsPaused = false;
        vfx.Step(0.01f);
        Assert.False(particles.IsPaused);
        template.Destroy();
        view.Destroy();
    }

    [Fact]
    public void An_object_handed_out_again_restarts_its_root_particles_from_time_0_and_plays_at_once()
    {
        var template = new ViewObject("Fx");
        template.SetActive(false);
        ViewWorld.AsEffect(template);
        var pools = new GameObjectPools();
        var view = pools.GetOrCreate(template, null)!;
        var vfx = view.GetComponent<VfxInfo>()!;
        // 60 steps of 0.05 are 3 seconds, enough for the particles to end. The step of zero length
        // then lets VfxInfo notice it without adding time.
        for (int i = 0; i < 60; i++)
            view.GetComponent<ParticleSystem>()!.Step(0.05f);
        vfx.Step(0f);
        Assert.False(vfx.IsPlaying);
        pools.Release(view);

        var again = pools.GetOrCreate(template, null)!;

        // It must be the very same object, or a fresh copy at time 0 would pass without any
        // restart.
        Assert.Same(view, again);
        Assert.True(vfx.IsPlaying);
        Assert.Equal(0f, vfx.rootParticle!.Time);
        template.Destroy();
        view.Destroy();
    }

    [Fact]
    public void A_copied_random_sprite_picks_one_of_its_sprites_on_its_own_renderer_each_time_it_is_enabled()
    {
        var texture = new Texture("t", 2, 2);
        Sprite[] sprites = [new("a", texture, new(0, 0, 1, 1), default), new("b", texture, new(1, 0, 1, 1), default), new("c", texture, new(0, 1, 1, 1), default)];
        var template = new ViewObject("Coin");
        template.SetActive(false);
        var body = new ViewObject("Body");
        body.SetParent(template);
        var random = template.AddComponent<SelectRandomSprite>();
        random.sprites = sprites;
        // The renderer sits on a child, so the copy's reference has to point to the copy's own
        // child and not back into the template.
        random.spriteRenderer = body.AddComponent<SpriteRenderer>();
        var copy = template.Instantiate();
        var shown = new HashSet<Sprite>();
        // If the three sprites are equally likely, the chance that one is missing after 60 picks
        // is below one in a billion.
        for (int i = 0; i < 60; i++)
        {
            copy.SetActive(true);
            shown.Add(copy.Find("Body")!.GetComponent<SpriteRenderer>()!.Sprite!);
            copy.SetActive(false);
        }

        Assert.Equal(3, shown.Count);
        Assert.Null(random.spriteRenderer.Sprite);
        template.Destroy();
        copy.Destroy();
    }
}
