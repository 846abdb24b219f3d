using System.Globalization;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

/// <summary>
/// The battle's preloader: the outside fills its id lists and calls <see cref="PreloadPrefabs"/>, which builds a
/// template entity for every id into the combat context's stores. Main thread only, outside the frame's systems.
/// </summary>
public sealed partial class CombatInitiator
{
    private const float SpriteSheetFrameInterval = 1f / 60f;

    public List<int> _characterIds = new();
    public List<int> _itemIds = new();
    public List<int> StandaloneModels = new();
    public List<int> _heroAbilities = new();
    public List<int> _heroBullets = new();
    public List<int> _enemyAbilities = new();
    public List<int> _enemyBullets = new();
    public List<int> _enemyBuffs = new();
    public readonly List<PlayerCreator> _playerCreators = new();
    public List<IMonsterConfigDef> _monsterGeneratorDefs = new();

    /// <summary>The gold multiplier of gold drops.</summary>
    public int DropCoin;

    public Dictionary<int, SpriteSheetAnimation> _spriteSheetAnimations = new();
    public Dictionary<int, SpriteSheetMaterial> _spriteSheetMaterials = new();

    private readonly AbilityPrefabLoader _abilityPrefabLoader = new();

    /// <summary>
    /// Builds the templates of the standalone models, monsters, drop items and abilities, in that order. Missing rows
    /// are logged and skipped; an error in a row stops the preload, leaves the stores as they were and reaches the
    /// caller.
    /// </summary>
    public void PreloadPrefabs()
    {
        var context = CombatContext.Instance
            ?? throw new InvalidOperationException("No combat context exists; call CombatContext.Init before preloading templates.");
        var manager = context.World?.Manager
            ?? throw new InvalidOperationException("The combat context has no world; call CreateWorld before preloading templates.");
        using var transaction = TemplateTransaction.Begin(context, manager);
        var ecb = new CommandBuffer(allowMultiplePlayback: true);
        try
        {
            PreloadStandaloneModelPrefabs(context, manager, ecb);
            PreloadCharacterPrefabs(context, manager, ecb);
            PreloadDropItemPrefabs(context, manager, ecb);
            PreloadAbilityPrefabs(manager, ecb);
            ecb.Playback(manager);
            transaction.Commit();
        }
        finally
        {
            ecb.Dispose();
        }
    }

    private void PreloadStandaloneModelPrefabs(CombatContext context, EntityManager manager, CommandBuffer ecb)
    {
        foreach (int id in StandaloneModels)
        {
            if (context.ModelPrefabStore.ContainsKey(id))
                continue;
            var entity = manager.CreateEntity();
            TemplateTransaction.Store(context.ModelPrefabStore, id, entity);
            manager.SetName(entity, "model:" + id.ToString(CultureInfo.InvariantCulture));
            ecb.AddComponent<Prefab>(entity);
            InScreenTaggingSystem.AddTaggable(ecb, entity);
            ecb.AddComponent(entity, default(LocalTranslation));
            ecb.AddComponent(entity, default(LocalRotation));
            ecb.AddComponent(entity, new WorldTransform { Scale = 1f });
            PlayerCreator.LoadModel(entity, ecb, id, 0f, null, false);
        }
    }

    private void PreloadAbilityPrefabs(EntityManager manager, CommandBuffer ecb)
    {
        var loader = _abilityPrefabLoader;
        foreach (var creator in _playerCreators)
        {
            foreach (int id in creator.abilities ?? [])
                loader.Load(manager, ecb, id, 0, 0, false);
        }
        foreach (int id in _heroAbilities)
            loader.Load(manager, ecb, id, 0, 0, false);
        foreach (int id in _heroBullets)
            loader.Load(manager, ecb, 0, id, 0, false);
        foreach (var creator in _playerCreators)
        {
            foreach (int id in creator.buffs ?? [])
                loader.Load(manager, ecb, 0, 0, id, false);
        }

        foreach (int id in _enemyAbilities)
            loader.Load(manager, ecb, id, 0, 0, true);
        foreach (int id in _enemyBullets)
            loader.Load(manager, ecb, 0, id, 0, true);
        foreach (int id in _enemyBuffs)
            loader.Load(manager, ecb, 0, 0, id, true);

        var context = CombatContext.Instance!;
        var resLoader = context.resLoader;
        foreach (var wave in _monsterGeneratorDefs)
        {
            EnemySpawnSystem.CheckWaveRow(context, wave);
            foreach (int ai in wave.MonsterAi)
            {
                if (resLoader.TryGetConfig<IAiSpawnBulletWhenDeadDef>(ai, out var spawn))
                    loader.Load(manager, ecb, 0, spawn.BulletId, 0, true);
            }
            // A single value names no buff; the check logged it and the monsters go without the trigger.
            if (wave.TriggerBuff.Length < 2)
                continue;
            loader.Load(manager, ecb, 0, 0, wave.TriggerBuff[1], true);
        }
    }

    /// <summary>
    /// Records the sheet of <paramref name="anim"/> (once per sheet name) and stores under <paramref name="path"/> the
    /// frame-stepping record and material its views receive. A sheet without sprites, or with more samples or frames
    /// than the 8-bit frame clock holds, is refused with an error and nothing is stored.
    /// </summary>
    public void LoadSpriteSheetAnimation(SpriteSheetAnimationData anim, int path)
    {
        ArgumentNullException.ThrowIfNull(anim);
        if (!SpriteSheetCache.HasBaked(anim.name))
        {
            if (anim.sprites.Length == 0)
            {
                Log.Error("没有sprite:" + anim.name);
                return;
            }
            if (!FitsFrameClock(anim))
                return;
            SpriteSheetManager.RecordSpriteSheet(anim.sprites, anim.name, anim.renderOrder + 3000);
        }
        else if (!FitsFrameClock(anim))
        {
            return;
        }
        // A second path of a baked sheet shares its material and holder.
        var material = new SpriteSheetMaterial { material = SpriteSheetCache.GetMaterial(anim.name) };
        DynamicBufferManager.GenerateBuffers(material);
        _spriteSheetAnimations[path] = new SpriteSheetAnimation
        {
            repetition = anim.repetition,
            elapsedFrames = 0f,
            samples = (byte)anim.samples,
            play = true,
            maxSprites = (byte)anim.spriteCount,
            timeScale = 1f,
            frameInterval = SpriteSheetFrameInterval,
        };
        _spriteSheetMaterials[path] = material;
    }

    /// <summary>Un-records the sheet stored under the path and forgets both stored values; an unknown path does nothing.</summary>
    public void UnloadSpriteSheetAnimation(int path)
    {
        if (_spriteSheetMaterials.Remove(path, out var material) && material.material != null
            && SpriteSheetCache.materialToName.TryGetValue(material.material, out var name))
            SpriteSheetManager.UnRecordSpriteSheet(name);
        _spriteSheetAnimations.Remove(path);
    }

    private static bool FitsFrameClock(SpriteSheetAnimationData anim)
    {
        if (anim.samples is >= 0 and <= byte.MaxValue && anim.spriteCount is >= 0 and <= byte.MaxValue)
            return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "The sprite sheet {0} has {1} samples and {2} frames; the frame clock holds 0 to 255 of each, so it is not loaded.",
            anim.name, anim.samples, anim.spriteCount));
        return false;
    }
}
