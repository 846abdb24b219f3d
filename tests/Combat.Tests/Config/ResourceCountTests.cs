/*
 * Follows reference counts on view, sprite-sheet and sound resources from request to unload.
 * Entities carry request components; ResourceManageSystem serves them through the loader, marks
 * them as loaded and, for most kinds, raises a count in the test's Context, while
 * ResourceReleaseSystem gives counts back once the holder is finished or destroyed. The fake
 * loader records load, bake and unload calls, which the tests compare with the counts. Manage and
 * Release update one system by itself, so a test decides exactly how many attempts take place; the
 * tests that use Driver.Step run whole frames instead.
 */
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Diagnostics;
using Engine.Rendering;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class ResourceCountTests
{
    /// <summary>
    /// Static fields initialize in textual order, so Template has to stay above the two sheet
    /// hashes derived from it.
    /// </summary>
    private static readonly int Template = ConfigUtils.GetResourcePathHashCode("units/mon_{0}.png");
    private static readonly int RunSheet = ConfigUtils.GetAnimationPathHash(Template, "run"u8);
    private static readonly int DieSheet = ConfigUtils.GetAnimationPathHash(Template, "die"u8);
    private static readonly SpriteSheetMaterial Material = new() { material = new Material("mon") };
    /// <summary>
    /// samples, maxSprites and frameInterval decide how long a dying unit's view remains, so
    /// changing them changes the ViewRemain expected further down.
    /// </summary>
    private static readonly SpriteSheetAnimation DieAnimation = new() { samples = 2, maxSprites = 6, frameInterval = 0.1f, play = true, timeScale = 1f };

    /// <summary>
    /// One call is one service attempt for whatever is waiting, which lets tests count retries by
    /// counting calls.
    /// </summary>
    private static void Manage(CombatTestWorld test) => test.World.GetExistingSystem<ResourceManageSystem>()!.Update();

    private static void Release(CombatTestWorld test) => test.World.GetExistingSystem<ResourceReleaseSystem>()!.Update();

    // A sprite-sheet unit that shows "run" and holds one count on it.
    private static Entity Runner(CombatTestWorld test)
    {
        // Builds the state that a finished load would leave, without calling the loader. The
        // playing name hash, the loaded path and the count raised by hand must agree, or a later
        // switch would give back a count that was not taken.
        var em = test.Manager;
        var unit = em.CreateEntity();
        em.AddComponent(unit, new AnimationAssetsPath { PathTemplate = Template, PlayingAnimNameHash = ConfigUtils.GetAnimationNameHash("run"u8) });
        em.AddComponent(unit, new PlayAnimation { Name = "run" });
        em.AddComponent(unit, new SpriteSheetAnimationLoaded { path = RunSheet });
        em.AddComponent(unit, SpriteSheetColor.Default);
        test.Context.Increase(RunSheet, 1);
        return unit;
    }

    /// <summary>
    /// Just rewrites the request; the switch itself happens in the next Manage.
    /// </summary>
    private static void Play(CombatTestWorld test, Entity unit, string name) =>
        test.Manager.SetComponent(unit, new PlayAnimation { Name = name });

    [Fact]
    public void Counts_start_at_zero_never_fall_below_it_and_answer_zero_again_at_zero()
    {
        using var test = new CombatTestWorld(createWorld: false);
        var context = test.Context;

        // A key that was never counted answers false, whereas one that was counted and is back at
        // zero answers true. With a count of 2, taking 1 leaves 1 (false), and taking 5 stops at 0
        // (true).
        Assert.False(context.Decrease(7, 1)); // never counted
        context.Increase(7, 2);
        Assert.False(context.Decrease(7, 1));
        Assert.True(context.Decrease(7, 5));
        Assert.Equal(0, context.GetRefCount(7));
        Assert.True(context.Decrease(7, 1));
    }

    [Fact]
    public void Two_holders_of_one_view_path_unload_it_once_when_the_second_goes()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        int path = ConfigUtils.GetResourcePathHashCode("views/tower.prefab");
        var first = em.CreateEntity();
        var second = em.CreateEntity();
        em.AddComponent(first, new CompanionGameObject { path = path });
        em.AddComponent(second, new CompanionGameObject { path = path });

        test.Driver.Step(1f / 60);
        Assert.Equal(2, test.Context.GetRefCount(path));

        // The destroyed entity lingers as a husk while it still holds a loaded marker; the next
        // step returns its count, 2 to 1, and nothing is unloaded because the second holder
        // remains.
        em.DestroyEntity(first);
        test.Driver.Step(1f / 60);
        Assert.Equal(1, test.Context.GetRefCount(path));
        Assert.Empty(test.Loader.Unloaded);
        Assert.False(em.Exists(first)); // the last held marker went, so the husk went too

        em.DestroyEntity(second);
        test.Driver.Step(1f / 60);
        // The extra step shows that a path already at zero is not unloaded again.
        test.Driver.Step(1f / 60);
        Assert.Equal([path], test.Loader.Unloaded);
    }

    [Fact]
    public void A_refused_load_is_asked_for_again_each_update_and_counted_only_when_served()
    {
        using var test = new CombatTestWorld();
        int path = ConfigUtils.GetResourcePathHashCode("views/gate.prefab");
        // Three refusals mean the fourth update is the first to succeed. Loaded notes refused
        // attempts as well, so four entries are expected against a count of 1.
        test.Loader.RefuseLoads(path, 3);
        var gate = test.Manager.CreateEntity();
        test.Manager.AddComponent(gate, new CompanionGameObject { path = path });

        for (int i = 0; i < 3; i++)
            Manage(test);
        Assert.Equal(0, test.Context.GetRefCount(path));
        Assert.False(test.Manager.HasComponent<CompanionGameObjectResLoaded>(gate));

        Manage(test);
        Assert.Equal(1, test.Context.GetRefCount(path));
        Assert.Equal(4, test.Loader.Loaded.Count(p => p == path));
    }

    [Fact]
    public void A_plain_request_is_marked_loaded_without_a_count()
    {
        using var test = new CombatTestWorld();
        var buff = test.Manager.CreateEntity();
        // Disabled does not keep this kind of request from being served, and its path stays at
        // zero because no count is taken for it.
        test.Manager.AddComponent(buff, new RequestResource { path = 55 });
        test.Manager.AddComponent<Disabled>(buff);

        Manage(test);

        Assert.True(test.Manager.HasComponent<ResourceLoaded>(buff));
        Assert.Equal(0, test.Context.GetRefCount(55));
    }

    [Fact]
    public void Successive_requests_of_one_sound_take_its_clips_in_turn()
    {
        var loader = new FakeResourceLoader().With<IAudioDef>(new AudioRow { Id = 4, Path = ["a.wav", "b.wav", "c.wav"] });
        using var test = new CombatTestWorld(loader);
        var chosen = new List<int>();
        // An update follows each new sound, so requests are served in loop order. With three clips
        // the fourth request wraps round to a.wav, which then holds two counts.
        for (int i = 0; i < 4; i++)
        {
            var sound = test.Manager.CreateEntity();
            test.Manager.AddComponent(sound, new AudioEffect { audioId = 4 });
            Manage(test);
            chosen.Add(test.Manager.GetComponent<AudioLoaded>(sound).path);
        }

        Assert.Equal(new[] { "a.wav", "b.wav", "c.wav", "a.wav" }.Select(ConfigUtils.GetResourcePathHashCode), chosen);
        Assert.Equal(2, test.Context.GetRefCount(ConfigUtils.GetResourcePathHashCode("a.wav")));
    }

    [Fact]
    public void A_sound_without_clips_waits_unserved_and_is_reported_once()
    {
        var loader = new FakeResourceLoader().With<IAudioDef>(new AudioRow { Id = 4 });
        using var test = new CombatTestWorld(loader);
        using var log = new LogCapture();
        var sound = test.Manager.CreateEntity();
        test.Manager.AddComponent(sound, new AudioEffect { audioId = 4 });

        // The second update proves that the warning is not repeated while the sound goes on
        // waiting.
        Manage(test);
        Manage(test);

        Assert.False(test.Manager.HasComponent<AudioLoaded>(sound));
        Assert.Empty(test.Loader.Loaded);
        Assert.Single(log.Lines, l => l.Level == ILogConsumer.Level.Warning);
    }

    [Fact]
    public void Finished_sounds_give_their_counts_back_unless_disabled()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        // Neither entity has an AudioEffect, just the marker of a loaded clip, and Disabled is the
        // sole difference between them. The count therefore drops from 2 to 1, not to 0.
        var finished = em.CreateEntity();
        var paused = em.CreateEntity();
        em.AddComponent(finished, new AudioLoaded { path = 9 });
        em.AddComponent(paused, new AudioLoaded { path = 9 });
        em.AddComponent<Disabled>(paused);
        test.Context.Increase(9, 2);

        Release(test);

        Assert.Equal(1, test.Context.GetRefCount(9));
        Assert.False(em.HasComponent<AudioLoaded>(finished));
        Assert.True(em.HasComponent<AudioLoaded>(paused));
    }

    [Fact]
    public void Units_switching_to_an_unloaded_death_sheet_share_one_load_and_stay_for_the_animation()
    {
        // The death sheet needs two things before it can be shown: a load that is refused once,
        // and then a bake that produces the sheet.
        var loader = new FakeResourceLoader().WithSheetAfterBake(DieSheet, DieAnimation, Material).RefuseLoads(DieSheet, 1);
        using var test = new CombatTestWorld(loader);
        var em = test.Manager;
        var units = new[] { Runner(test), Runner(test), Runner(test) };
        var stunned = Runner(test);
        Manage(test);
        foreach (var unit in units.Append(stunned))
            Play(test, unit, "die");
        Manage(test); // the sheet is not ready: everyone waits

        // Units disabled while waiting are served only while they die.
        em.AddComponent<DyingTag>(units[2]);
        em.AddComponent<Disabled>(units[2]);
        em.AddComponent<Disabled>(stunned);
        Manage(test);

        Assert.Equal([DieSheet], loader.Baked);
        // One bake serves the group, but each of the three served units takes its own count;
        // stunned adds none.
        Assert.Equal(3, test.Context.GetRefCount(DieSheet));
        // RunSheet started with four counts, one per Runner, so its unload shows that stunned gave
        // its count back too, although it has no new sheet yet.
        Assert.Equal([RunSheet], loader.Unloaded); // the units gave their old sheet back
        foreach (var unit in units)
        {
            Assert.Equal(DieSheet, em.GetComponent<SpriteSheetAnimationLoaded>(unit).path);
            // The view stays for frameInterval 0.1 times samples 2 times 5, one less than
            // maxSprites: 1 second, long enough for the death animation to play.
            Assert.Equal(new ViewRemain { accurateTime = true, remainingTime = 0.1f * 2 * 5 }, em.GetComponent<ViewRemain>(unit));
            Assert.Equal(Material, em.GetSharedComponent<SpriteSheetMaterial>(unit));
            Assert.False(em.HasComponent<SpriteSheetAnimationLoading>(unit));
        }
        Assert.Equal(DieSheet, em.GetSharedComponent<SpriteSheetAnimationLoading>(stunned).LoadingPath);
    }

    [Fact]
    public void A_sheet_others_keep_loaded_is_attached_at_once_with_a_count_of_its_own()
    {
        var loader = new FakeResourceLoader().WithSheet(DieSheet, DieAnimation, Material);
        using var test = new CombatTestWorld(loader);
        var em = test.Manager;
        // Stands in for the other holder: with a count above zero and the sheet available, the
        // switch needs no loader call and no waiting state.
        test.Context.Increase(DieSheet, 1); // held by another unit
        var unit = Runner(test);
        Manage(test);

        Play(test, unit, "die");
        Manage(test);

        Assert.Equal(DieAnimation, em.GetComponent<SpriteSheetAnimation>(unit));
        Assert.Equal(DieSheet, em.GetComponent<SpriteSheetAnimationLoaded>(unit).path);
        Assert.Equal(2, test.Context.GetRefCount(DieSheet));
        Assert.False(em.HasComponent<ViewRemain>(unit));
        Assert.DoesNotContain(DieSheet, loader.Loaded);

        // The other holder lets go: the sheet stays while this unit shows it.
        Assert.False(test.Context.Decrease(DieSheet, 1));
    }

    [Fact]
    public void Asking_for_the_animation_shown_or_being_loaded_changes_nothing()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Runner(test);
        // Writing the name already shown must neither start a load nor drop the sheet in use.
        Play(test, unit, "run");
        Manage(test);
        Assert.Empty(test.Loader.Loaded);
        Assert.Equal(RunSheet, em.GetComponent<SpriteSheetAnimationLoaded>(unit).path);

        Play(test, unit, "die");
        Manage(test);
        // The same request is written again while its sheet is pending. It must not add an attempt
        // of its own: two updates give two loads.
        Play(test, unit, "die");
        Manage(test);

        // Still waiting for "die": one load attempt per update, no new grouping.
        Assert.Equal([DieSheet, DieSheet], test.Loader.Loaded);
        Assert.Equal(DieSheet, em.GetSharedComponent<SpriteSheetAnimationLoading>(unit).LoadingPath);
    }

    [Fact]
    public void A_unit_returning_to_its_previous_animation_attaches_it_again()
    {
        // RunSheet has to be loadable as well, because the switch to "die" returns its single
        // count and the way back must fetch it again.
        var loader = new FakeResourceLoader()
            .WithSheet(RunSheet, default, Material)
            .WithSheetAfterBake(DieSheet, DieAnimation, Material);
        using var test = new CombatTestWorld(loader);
        var em = test.Manager;
        var unit = Runner(test);
        Manage(test);
        Play(test, unit, "die");
        Manage(test);

        Play(test, unit, "run");
        Manage(test);

        Assert.Equal(RunSheet, em.GetComponent<SpriteSheetAnimationLoaded>(unit).path);
        // The playing name hash must follow the switch back, since it tells which animation the
        // unit is showing.
        Assert.Equal(ConfigUtils.GetAnimationNameHash("run"u8), em.GetComponent<AnimationAssetsPath>(unit).PlayingAnimNameHash);
        Assert.Equal(0, test.Context.GetRefCount(DieSheet));
        Assert.Contains(DieSheet, loader.Unloaded);
    }

    [Fact]
    public void A_bake_that_gives_no_sheet_is_reported_and_retried_without_raising_the_count()
    {
        using var test = new CombatTestWorld();
        var errors = new List<EngineLogEntry>();
        using var sink = EngineLog.Subscribe(errors.Add);
        var unit = Runner(test);
        Play(test, unit, "die");

        // The load is served but the fake has no sheet to give after the bake. Each update then
        // bakes once more and logs one error, and the unit keeps its loading marker so that it is
        // tried again.
        Manage(test);
        Manage(test);

        Assert.Equal(2, test.Loader.Baked.Count(p => p == DieSheet));
        Assert.Equal(2, errors.Count(e => e is { Kind: EngineLogEntryKind.Error, Message: "expect sprite sheet animation" }));
        Assert.Equal(0, test.Context.GetRefCount(DieSheet));
        Assert.True(test.Manager.HasComponent<SpriteSheetAnimationLoading>(unit));
    }

    [Fact]
    public void A_still_sheet_is_counted_when_loaded_and_given_back_when_its_unit_is_destroyed()
    {
        var loader = new FakeResourceLoader().WithSheet(77, DieAnimation, Material);
        using var test = new CombatTestWorld(loader);
        var em = test.Manager;
        var item = em.CreateEntity();
        // A still sheet is requested by path alone, without an animation name, and is attached in
        // one update without a bake.
        em.AddComponent(item, new SpriteSheetStatic { path = 77 });
        em.AddComponent(item, SpriteSheetColor.Default);

        Manage(test);
        Assert.Equal(1, test.Context.GetRefCount(77));
        Assert.Equal(DieAnimation, em.GetComponent<SpriteSheetAnimation>(item));
        Assert.Equal(0, em.GetComponent<SpriteIndex>(item).Value);
        Assert.Empty(loader.Baked);

        // The husk still holds the loaded sheet; Release returns its count, which unloads path 77
        // and lets the entity vanish.
        em.DestroyEntity(item);
        Release(test);
        Assert.Equal([77], loader.Unloaded);
        Assert.False(em.Exists(item));
    }

    [Fact]
    public void Marked_sheets_are_baked_again_once()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var unit = Runner(test);
        em.AddComponent<SpriteSheetAnimationNeedConvert>(unit);

        // The first update bakes and removes the mark, so the second finds nothing to do.
        Manage(test);
        Manage(test);

        Assert.Equal([RunSheet], test.Loader.Baked);
        Assert.False(em.HasComponent<SpriteSheetAnimationNeedConvert>(unit));
    }
}
