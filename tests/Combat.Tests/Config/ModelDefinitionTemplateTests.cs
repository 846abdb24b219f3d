/*
 * Checks two ways in which the PrefabLoader fills the PrefabStore: preloading model definitions by
 * id, and adding a shooter effect at run time, which builds the templates it depends on.
 */
using Combat.Config;
using Combat.Config.Rows;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class ModelDefinitionTemplateTests
{
    [Fact]
    public void Model_definitions_with_a_row_get_a_view_template_that_replaces_the_entry()
    {
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 60, SkeletonPath = "fx/boom.prefab", RotateMode = 2 });
        using var world = new TemplateTestWorld(loader);
        // An entry already sits under 60, so the test can tell replacing it from leaving it alone.
        var older = world.Manager.CreateEntity();
        world.Context.PrefabStore[60] = older;

        // Ids 0 and 61 have no row; they are passed over without adding a key.
        world.PrefabLoader.PreLoadModelDefIds(world.Context, [0, 60, 61]);

        Assert.NotEqual(older, world.Template(60));
        Assert.Equal([60], world.Context.PrefabStore.Keys);
        Assert.True(world.Has<Prefab>(60) && world.Has<InScreenRectTag>(60) && world.Has<DestroyWhenAnimationNotPlayTag>(60) && world.Has<NoRotation>(60));
        Assert.Equal(default, world.Get<WorldTransform>(60));
        Assert.Equal(ConfigUtils.GetResourcePathHashCode("boom"), world.Get<CompanionGameObject>(60).path);
    }

    [Fact]
    public void A_shooter_effect_added_at_run_time_first_builds_the_bullets_it_swaps_in()
    {
        var loader = new FakeResourceLoader()
            .With<IChangeBulletDef>(new ChangeBulletRow { Id = 70, Bullets = [100, 101] })
            .With<IBulletDef>(new BulletRow { Id = 100 })
            .With<IBulletDef>(new BulletRow { Id = 101 });
        using var world = new TemplateTestWorld(loader);
        using var ecb = new CommandBuffer();

        // False does not mean that nothing happened: the call returns it here although both bullet
        // templates are in the store afterwards.
        bool recorded = world.PrefabLoader.AddShooterEffect(world.Manager, ecb, world.Manager.CreateEntity(), 70);

        Assert.False(recorded);
        Assert.Equal([100, 101], world.Context.PrefabStore.Keys.Order());
        Assert.Equal(-1, world.Get<Combat.Shooting.Components.BelongsToAbilityGroup>(101).Group);
    }
}
