/*
 * Checks which resource paths and standalone model ids CombatUtils gathers from config rows before
 * anything is loaded. A test puts rows into a FakeResourceLoader, builds a CombatTestWorld around
 * it and passes in empty collections for the collector to fill. The collector is static and
 * receives no loader, so the test world has to exist before the call for the rows to be found. No
 * entity world is needed, hence createWorld: false.
 */
using Combat.Config;
using Combat.Config.Rows;
using Combat.Tests.Support;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class ResourceCollectionTests
{
    [Fact]
    public void A_sprite_model_gives_one_path_per_animation_and_joins_the_standalone_list()
    {
        // The {0} in SpritePath is replaced by each name in AnimNames, so two names give two paths
        // while the model id is listed once.
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 8, SpritePath = "fx_{0}", AnimNames = ["idle", "run"] });
        using var test = new CombatTestWorld(loader, createWorld: false);
        var paths = new HashSet<string>();
        var standalone = new List<int>();

        CombatUtils.LoadModelResource(8, paths, standalone);

        Assert.Equal(["fx_idle", "fx_run"], paths.Order());
        Assert.Equal([8], standalone);
    }

    /// <summary>
    /// Model 9 has no row, so it is logged and left out of the list. Model 8 has a row without
    /// skeleton or sprite path: it is logged too, but its id is still listed.
    /// </summary>
    [Theory]
    [InlineData(9, "ModelDef没有配置id：9", false)]
    [InlineData(8, "ModelDef没有任何模型：8", true)]
    public void A_model_that_names_nothing_is_logged(int modelId, string message, bool listed)
    {
        var loader = new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 8 });
        using var test = new CombatTestWorld(loader, createWorld: false);
        using var log = new LogCapture();
        var standalone = new List<int>();

        CombatUtils.LoadModelResource(modelId, new HashSet<string>(), standalone);

        Assert.StartsWith(message + "\n", Assert.Single(log.Lines).Message);
        Assert.Equal(listed, standalone.Contains(modelId));
    }

    [Fact]
    public void An_ability_collects_the_views_effects_and_sounds_of_everything_it_drags_in()
    {
        // Ids link the rows: ability 1 leads to shooter 10, bullet 100 and buff 200. Effect ids 40
        // and 41, like 500 and 501, point into different row types, so the collector has to find
        // the type that holds the id.
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, ShooterId = 10, BulletId = 100, BuffId = [200] })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = 10, IndicatorPrefab = "aim", ShootAudio = 30, Effects = [40, 41] })
            .With<ISeparateShooterDef>(new SeparateShooterRow { Id = 40, ModelId = 80 })
            .With<ISelectRandomPosDef>(new SelectRandomPosRow { Id = 41, IndicatorModelId = 81 })
            .With<IModelDef>(new ModelRow { Id = 80, SkeletonPath = "drone" })
            .With<IModelDef>(new ModelRow { Id = 81, SkeletonPath = "circle" })
            .With<IModelDef>(new ModelRow { Id = 82, SpritePath = "spark_{0}", AnimNames = ["a"] })
            .With<IAudioDef>(new AudioRow { Id = 30, Path = ["shot1", "shot2"] })
            .With<IAudioDef>(new AudioRow { Id = 0 })
            .With<IBulletDef>(new BulletRow { Id = 100, Sprite = "ball", HitAudio = 31, HitBulletVfxModel = 82 })
            .With<IBuffDef>(new BuffRow { Id = 200, View = "aura", EffectId = [500, 501] })
            .With<IBuffReviveDef>(new BuffReviveRow { Id = 500, VfxPath = "revive" })
            .With<IBuffSpawnDef>(new BuffSpawnRow { Id = 501, AiSummonId = 7 })
            .With<IAiSummonDef>(new AiSummonRow { Id = 7, IndicatorPath = "warn" });
        using var test = new CombatTestWorld(loader, createWorld: false);
        var paths = new HashSet<string>();
        var standalone = new List<int>();

        // Sound 31 has no row: it adds nothing instead of failing the collection.
        CombatUtils.CollectAbilityResources(1, 0, 0, paths, standalone);

        Assert.Equal(["aim", "aura", "ball", "circle", "drone", "revive", "shot1", "shot2", "spark_a", "warn"], paths.Order());
        // Models 81 (position indicator) and 82 (bullet hit effect) are listed as standalone; 80,
        // the separate shooter's model, contributes just its path "drone".
        Assert.Equal([81, 82], standalone);
    }

    [Fact]
    public void A_drop_item_collects_its_view_and_pick_up_sounds()
    {
        var loader = new FakeResourceLoader()
            .With<IDropItemDef>(new DropItemRow { Id = 3, ModelPath = "gem", ApplyAudioId = 30 })
            .With<IAudioDef>(new AudioRow { Id = 30, Path = ["ding"] });
        using var test = new CombatTestWorld(loader, createWorld: false);
        var paths = new HashSet<string>();

        CombatUtils.CollectItemResources(3, paths);
        // Item 4 has no row and must add nothing, without throwing.
        CombatUtils.CollectItemResources(4, paths);

        Assert.Equal(["ding", "gem"], paths.Order());
    }
}
