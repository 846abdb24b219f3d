/*
 * Guards the frame loop against garbage: once view resources have settled, a world update must
 * allocate nothing. The scene mixes served requests (walking units and companion views) with ones
 * that stay pending (a refused sheet and a sound without clips), because retries run every frame
 * too. Warm-up frames come first, then the measurement, then the counts.
 */
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Rendering;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class ResourceSteadyFrameTests
{
    [Fact]
    public void Steady_frames_with_served_and_waiting_view_resources_allocate_nothing()
    {
        // These hashes must come from the same strings as the model row and the views below, or
        // the fake would serve the wrong paths.
        var template = ConfigUtils.GetResourcePathHashCode("units/imp_{0}.png");
        int walk = ConfigUtils.GetAnimationPathHash(template, "walk"u8);
        int view = ConfigUtils.GetResourcePathHashCode("units/imp.prefab");
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = 1, SpritePath = "units/imp_{0}.png", AnimNames = ["walk", "die"] })
            .With<IAudioDef>(new AudioRow { Id = 4 })
            .WithSheet(walk, new SpriteSheetAnimation { maxSprites = 2 }, new SpriteSheetMaterial { material = new Material("imp") })
            .RefuseLoads(ConfigUtils.GetAnimationPathHash(template, "die"u8), int.MaxValue);
        using var test = new CombatTestWorld(loader);
        using var log = new LogCapture();
        var em = test.Manager;
        for (int i = 0; i < 20; i++)
        {
            var walker = em.CreateEntity();
            using (var ecb = new Entities.CommandBuffer())
            {
                // With no animation name the model starts on "walk", as the count of 20 at the end
                // confirms.
                PlayerCreator.LoadModel(walker, ecb, 1, 0f, null, false);
                ecb.Playback(em);
            }
            var waiting = em.CreateEntity();
            using (var ecb = new Entities.CommandBuffer())
            {
                // The "die" sheet is refused int.MaxValue times, so these units are still waiting
                // while frames are measured.
                PlayerCreator.LoadModel(waiting, ecb, 1, 0f, "die", false);
                ecb.Playback(em);
            }
            var viewed = em.CreateEntity();
            em.AddComponent(viewed, new CompanionGameObject { path = view });
        }
        var sound = em.CreateEntity();
        em.AddComponent(sound, new AudioEffect { audioId = 4 });
        // Lets first loads and the one-time warning about the silent sound happen before
        // measuring.
        test.Driver.Run(10, 1f / 60);
        // Recording the retried loads would itself allocate and spoil the result.
        loader.RecordCalls = false;

        long allocated = Allocations.OfSteadyFrames(() => test.World.Update(1f / 60));

        Assert.Equal(0, allocated);
        // Proves that the measured frames had served resources to look after, one count per
        // holder.
        Assert.Equal(20, test.Context.GetRefCount(walk));
        Assert.Equal(20, test.Context.GetRefCount(view));
    }
}
