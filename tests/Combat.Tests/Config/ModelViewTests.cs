/*
 * Loads unit views from model rows and checks which components a skeleton, an animated sprite
 * sheet or a still picture leaves on the entity. The tests go through View, which records
 * PlayerCreator.LoadModel into a command buffer and plays it back, so the components can be read
 * as soon as it returns. Sprite sheets are shared and counted by path hash in the context. The
 * last test therefore runs the manage and release systems by hand, one after the view is loaded
 * and the other after it is replaced.
 */
using Combat.Config;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Rendering;
using Entities;
using Framework.Logging;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class ModelViewTests
{
    /// <summary>
    /// Creates an entity unless one is passed in; passing one together with clearOld is how a view
    /// is replaced. A scale of 0 leaves the choice to the model row.
    /// </summary>
    private static Entity View(CombatTestWorld test, int model, float scale = 0f, string? animation = null, Entity entity = default, bool clearOld = false)
    {
        if (entity == Entity.Null)
            entity = test.Manager.CreateEntity();
        using var ecb = new CommandBuffer();
        PlayerCreator.LoadModel(entity, ecb, model, scale, animation, clearOld);
        // LoadModel writes into the buffer, so without the playback the entity would have none of
        // the view components.
        ecb.Playback(test.Manager);
        return entity;
    }

    [Theory]
    [InlineData(null, "idle")]
    [InlineData("run", "run")]
    public void A_skeleton_model_gets_its_view_object_scale_and_first_animation(string? animation, string played)
    {
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 8, SkeletonPath = "units/ogre.prefab", Scale = 1.5f, BottomOffset = 0.4f });
        using var test = new CombatTestWorld(loader);

        var unit = View(test, 8, animation: animation);

        var em = test.Manager;
        Assert.Equal(ConfigUtils.GetResourcePathHashCode("ogre"), em.GetComponent<CompanionGameObject>(unit).path);
        Assert.Equal(1.5f, em.GetComponent<LocalScale>(unit).Value);
        // A skeleton with no animation given plays "idle", while a sprite model takes the first of
        // its AnimNames.
        Assert.Equal(new PlayAnimation { Name = played }, em.GetComponent<PlayAnimation>(unit));
        Assert.Equal(new System.Numerics.Vector2(0f, 0.4f), em.GetComponent<ViewPositionHolder>(unit).BottomPos);
        Assert.False(em.HasComponent<SpriteSheetColor>(unit));
    }

    /// <summary>
    /// The number of names decides the form. Three names give an animation; a single name gives a
    /// still picture with that name put into the path, "units/bat_walk.png"; with no names the path
    /// is used as written, {0} included.
    /// </summary>
    [Theory]
    [InlineData(new[] { "idle", "run", "die" }, null, "idle", false)]
    [InlineData(new[] { "idle", "run", "die" }, "run", "run", false)]
    [InlineData(new[] { "walk" }, null, "units/bat_walk.png", true)]
    [InlineData(new string[0], null, "units/bat_{0}.png", true)]
    public void A_sprite_model_plays_its_first_animation_or_shows_a_still_picture(string[] names, string? animation, string expected, bool still)
    {
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 8, SpritePath = "units/bat_{0}.png", AnimNames = names });
        using var test = new CombatTestWorld(loader);

        var unit = View(test, 8, animation: animation);

        var em = test.Manager;
        Assert.Equal(SpriteSheetColor.Default, em.GetComponent<SpriteSheetColor>(unit));
        Assert.Equal(1f, em.GetComponent<SpriteSheetAlpha>(unit).Value);
        Assert.True(em.HasComponent<SpriteLocalToWorld>(unit) && em.HasComponent<LocalRotation>(unit) && em.HasComponent<SpriteIndex>(unit));
        if (still)
        {
            Assert.Equal(ConfigUtils.GetResourcePathHashCode(expected), em.GetComponent<SpriteSheetStatic>(unit).path);
            Assert.False(em.HasComponent<PlayAnimation>(unit));
            return;
        }
        Assert.Equal(new PlayAnimation { Name = expected }, em.GetComponent<PlayAnimation>(unit));
        Assert.True(em.HasComponent<PlayWeaponAnimation>(unit));
        int template = ConfigUtils.GetResourcePathHashCode("units/bat_{0}.png");
        // PathTemplate is the hash of the path with {0} unfilled, and the animation is kept as a
        // separate hash of its UTF-8 name.
        Assert.Equal(new AnimationAssetsPath { PathTemplate = template, LoadingAnimNameHash = ConfigUtils.GetAnimationNameHash(System.Text.Encoding.UTF8.GetBytes(expected)) },
            em.GetComponent<AnimationAssetsPath>(unit));
        // The loader has no sheet ready here, so the entity waits with the filled-in path and must
        // not count as loaded yet.
        Assert.Equal(ConfigUtils.GetResourcePathHashCode($"units/bat_{expected}.png"), em.GetSharedComponent<SpriteSheetAnimationLoading>(unit).LoadingPath);
        Assert.False(em.HasComponent<SpriteSheetAnimationLoaded>(unit));
    }

    [Fact]
    public void An_animation_the_loader_has_ready_is_attached_at_once_with_a_count()
    {
        var material = new SpriteSheetMaterial { material = new Material("bat") };
        var sheet = new SpriteSheetAnimation { maxSprites = 4, samples = 1, play = true };
        // Two names are needed, because a model with one name would become a still picture.
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 8, SpritePath = "units/bat_{0}.png", AnimNames = ["fly", "die"] });
        using var test = new CombatTestWorld(loader);
        int path = ConfigUtils.GetAnimationPathHash(ConfigUtils.GetResourcePathHashCode("units/bat_{0}.png"), "fly"u8);
        // The sheet has to be registered before the view is loaded, or the entity would go into
        // the loading state instead.
        loader.WithSheet(path, sheet, material);

        var unit = View(test, 8);

        var em = test.Manager;
        Assert.Equal(path, em.GetComponent<SpriteSheetAnimationLoaded>(unit).path);
        Assert.Equal(sheet, em.GetComponent<SpriteSheetAnimation>(unit));
        Assert.Equal(material, em.GetSharedComponent<SpriteSheetMaterial>(unit));
        Assert.Equal(ConfigUtils.GetAnimationNameHash("fly"u8), em.GetComponent<AnimationAssetsPath>(unit).PlayingAnimNameHash);
        // Attaching a ready sheet takes its reference at once, without waiting for a system
        // update.
        Assert.Equal(1, test.Context.GetRefCount(path));
        Assert.False(em.HasComponent<SpriteSheetAnimationLoading>(unit));
    }

    /// <summary>
    /// Modes 0 and 3 add the same tag and differ in UpdateRotation; mode 1 adds neither component.
    /// </summary>
    [Theory]
    [InlineData(0, "FlipXRotationTag:False")]
    [InlineData(1, "")]
    [InlineData(2, "NoRotation")]
    [InlineData(3, "FlipXRotationTag:True")]
    public void The_rotation_mode_mirrors_turns_or_freezes_the_view(int mode, string expected)
    {
        // The row names no skeleton and no sprite. That is logged as an error and does not throw,
        // and the rotation components are still added.
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 8, RotateMode = mode });
        using var test = new CombatTestWorld(loader);
        using var log = new LogCapture();

        var unit = View(test, 8);

        var em = test.Manager;
        string actual = em.HasComponent<NoRotation>(unit) ? "NoRotation"
            : em.HasComponent<FlipXRotationTag>(unit) ? $"FlipXRotationTag:{em.GetComponent<FlipXRotationTag>(unit).UpdateRotation}" : "";
        Assert.Equal(expected, actual);
        Assert.StartsWith("ModelDef没有配置资源：8\n", Assert.Single(log.Lines, l => l.Level == ILogConsumer.Level.Error).Message);
    }

    /// <summary>
    /// The given scale wins over the model's: 3 with a model scale of 2 stays 3. Given 0 the
    /// model's 2 is used, and 1 applies when both are 0, so a view does not shrink to nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 2f, 2f)]
    [InlineData(3f, 2f, 3f)]
    public void A_scale_of_0_takes_the_models_own_and_a_model_scale_of_0_means_1(float given, float modelScale, float scale)
    {
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 8, SkeletonPath = "units/ogre.prefab", Scale = modelScale });
        using var test = new CombatTestWorld(loader);

        Assert.Equal(scale, test.Manager.GetComponent<LocalScale>(View(test, 8, given)).Value);
    }

    [Fact]
    public void A_missing_model_row_throws()
    {
        // This world has no model rows. A missing row throws, unlike a row without resources,
        // which is just logged.
        using var test = new CombatTestWorld();

        var error = Assert.Throws<InvalidOperationException>(() => View(test, 8));

        Assert.Equal("没有在ModelDef中找到：8", error.Message);
    }

    [Fact]
    public void Replacing_a_sprite_view_by_a_skeleton_gives_the_held_sheet_back_through_the_release()
    {
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = 8, SpritePath = "units/bat.png", RotateMode = 0 })
            .With<IModelDef>(new ModelRow { Id = 9, SkeletonPath = "units/ogre.prefab", RotateMode = 2 });
        using var test = new CombatTestWorld(loader);
        var unit = View(test, 8);
        int sheet = ConfigUtils.GetResourcePathHashCode("units/bat.png");
        // The still picture's reference is taken in this update. Without it the count would be 0
        // before the swap and the release would prove nothing.
        test.World.GetExistingSystem<ResourceManageSystem>()!.Update();
        Assert.Equal(1, test.Context.GetRefCount(sheet));

        View(test, 9, entity: unit, clearOld: true);
        // The release has to run after the swap, as it gives back what the replaced view held.
        test.World.GetExistingSystem<ResourceReleaseSystem>()!.Update();

        var em = test.Manager;
        Assert.False(em.HasComponent<SpriteSheetColor>(unit) || em.HasComponent<SpriteSheetStatic>(unit) || em.HasComponent<FlipXRotationTag>(unit));
        Assert.True(em.HasComponent<CompanionGameObject>(unit) && em.HasComponent<NoRotation>(unit));
        Assert.Equal(0, test.Context.GetRefCount(sheet));
        // The list holds the sheet once, so the last reference unloads it a single time.
        Assert.Equal([sheet], test.Loader.Unloaded);
    }
}
