using Combat.Config.Rows;
using Framework.Logging;

namespace Combat.Config;

public static partial class CombatUtils
{
    /// <summary>
    /// The asset paths (views, effects, sounds) the outside must load for what an ability drags in. Model ids of
    /// indicator and hit models go to <paramref name="standaloneModels"/> as well, for their own templates.
    /// </summary>
    public static void CollectAbilityResources(int ability, int bullet, int buff, HashSet<string> resources, List<int> standaloneModels)
    {
        var abilities = new List<IAbilityDef>();
        var shooters = new List<IBulletShooterDef>();
        var bullets = new List<IBulletDef>();
        var buffs = new List<IBuffDef>();
        GetDependencies(ability, bullet, buff, abilities, shooters, bullets, buffs, new Dictionary<int, int>());
        var loader = Loader;

        foreach (var shooter in shooters)
        {
            AddPath(resources, shooter.IndicatorPrefab);
            foreach (int effect in shooter.Effects)
            {
                if (loader.TryGetConfig<ISeparateShooterDef>(effect, out var separate))
                    LoadModelResource(separate.ModelId, resources, null);
                else if (loader.TryGetConfig<ISelectRandomPosDef>(effect, out var selectPos))
                    LoadModelResource(selectPos.IndicatorModelId, resources, standaloneModels);
            }
            AddAudioPaths(loader, resources, shooter.ShootAudio);
            AddAudioPaths(loader, resources, shooter.ShootingAudio);
            AddAudioPaths(loader, resources, shooter.ReloadDoneAudio);
            AddAudioPaths(loader, resources, shooter.ReloadStartAudio);
        }

        foreach (var row in buffs)
        {
            AddPath(resources, row.View);
            foreach (int effect in row.EffectId)
            {
                if (loader.TryGetConfig<IBuffReviveDef>(effect, out var revive))
                {
                    AddPath(resources, revive.VfxPath);
                }
                else if (loader.TryGetConfig<IBuffSpawnDef>(effect, out var spawn))
                {
                    if (spawn.AiSummonId > 0 && loader.TryGetConfig<IAiSummonDef>(spawn.AiSummonId, out var summon))
                        AddPath(resources, summon.IndicatorPath);
                }
                else if (loader.TryGetConfig<IBuffChangePrefabDef>(effect, out var changePrefab))
                {
                    LoadModelResource(changePrefab.ModelId, resources, null);
                }
            }
        }

        foreach (var row in bullets)
        {
            AddPath(resources, row.Sprite);
            AddPath(resources, row.Prefab);
            AddAudioPaths(loader, resources, row.SpawnAudio);
            AddAudioPaths(loader, resources, row.CompanionAudio);
            AddAudioPaths(loader, resources, row.HitAudio);
            LoadModelResource(row.HitBulletVfxModel, resources, standaloneModels);
            LoadModelResource(row.HitTargetVfxModel, resources, standaloneModels);
        }
    }

    /// <summary>The view and pick-up sound paths of a drop item; an unknown item adds nothing.</summary>
    public static void CollectItemResources(int itemId, HashSet<string> resources)
    {
        var loader = Loader;
        if (!loader.TryGetConfig<IDropItemDef>(itemId, out var item))
            return;
        AddPath(resources, item.ModelPath);
        if (loader.TryGetConfig<IAudioDef>(item.ApplyAudioId, out var audio))
        {
            foreach (string path in audio.Path)
                AddPath(resources, path);
        }
    }

    /// <summary>
    /// The paths of a model: one per animation name of a sprite-sheet model, or its skeleton view. With
    /// <paramref name="needStandaloneModels"/> the model id is appended to it, whatever was found.
    /// </summary>
    public static void LoadModelResource(int modelId, HashSet<string> output, List<int>? needStandaloneModels)
    {
        if (modelId == 0)
            return;
        if (!Loader.TryGetConfig<IModelDef>(modelId, out var model))
        {
            Log.Error("ModelDef没有配置id：" + modelId);
            return;
        }
        if (!string.IsNullOrEmpty(model.SpritePath))
        {
            foreach (string name in model.AnimNames)
                output.Add(model.SpritePath.Replace("{0}", name, StringComparison.Ordinal));
        }
        else if (!string.IsNullOrEmpty(model.SkeletonPath))
        {
            output.Add(model.SkeletonPath);
        }
        else
        {
            Log.Error("ModelDef没有任何模型：" + modelId);
        }
        needStandaloneModels?.Add(modelId);
    }

    // Every sound id is asked for, 0 included; an id the loader has no row for adds nothing instead of failing the
    // whole collection.
    private static void AddAudioPaths(IResourceLoader loader, HashSet<string> resources, int audioId)
    {
        var audio = loader.GetConfig<IAudioDef>(audioId);
        if (audio == null)
            return;
        foreach (string path in audio.Path)
            AddPath(resources, path);
    }

    // A row without a path names nothing to load.
    private static void AddPath(HashSet<string> resources, string? path)
    {
        if (!string.IsNullOrEmpty(path))
            resources.Add(path);
    }
}
