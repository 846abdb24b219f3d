/*
 * Checks a sprite renderer's split between shared and own material, and a particle system advanced
 * by explicit Step calls through burst, death, restart and pause.
 */
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class MaterialAndParticleTests
{
    [Fact]
    public void A_renderers_own_material_is_a_copy_made_on_first_use_that_leaves_the_shared_one_alone()
    {
        var shared = new Material("Fx");
        shared.SetFloat("_Alpha", 1f);
        var first = new ViewObject("A").AddComponent<SpriteRenderer>();
        var second = new ViewObject("B").AddComponent<SpriteRenderer>();
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // Reading Material makes the copy, so this write reaches only first; second never reads
        // its own Material and keeps drawing with the shared instance.
        first.Material!.SetFloat("_Alpha", 0.5f);

        Assert.Equal(0.5f, first.DrawnMaterial!.GetFloat("_Alpha"));
        Assert.Equal(1f, second.DrawnMaterial!.GetFloat("_Alpha"));
        Assert.Same(shared, second.DrawnMaterial);
        Assert.True(first.Material.HasProperty("_Alpha"));
        Assert.False(first.Material.HasProperty("_Black"));
        first.Owner.Destroy();
        second.Owner.Destroy();
    }

    [Fact]
    public void A_one_shot_system_bursts_on_play_stops_once_its_particles_die_and_restarts_from_zero()
    {
        var owner = new ViewObject("Burst");
        var system = owner.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Duration = 0.2f;
        system.StartLifetime = 0.5f;
        system.BurstCount = 4;
        system.Stop();

        system.Play();
        Assert.Equal(4, system.ParticleCount);
        // Twenty steps of 0.05 make 1 second, past the 0.2 duration plus the 0.5 lifetime, so the
        // burst is dead and the system has stopped itself.
        for (int i = 0; i < 20; i++)
            system.Step(0.05f);
        Assert.False(system.IsPlaying);

        system.Simulate(0f, withChildren: true, restart: true);
        system.Play();
        Assert.True(system.IsPlaying);
        Assert.Equal(0f, system.Time);
        // Pausing freezes time but leaves IsPlaying true, so a full second of Step changes
        // nothing.
        system.Pause();
        system.Step(1f);
        Assert.True(system.IsPlaying);
        Assert.Equal(0f, system.Time);
        owner.Destroy();
    }
}
