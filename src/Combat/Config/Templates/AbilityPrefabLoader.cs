using System.Globalization;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

/// <summary>
/// Builds the template entities of abilities (each also its shooter), their crosshairs, bullets, buffs and model
/// definitions into the combat context's template stores. Main thread only.
/// </summary>
public sealed partial class AbilityPrefabLoader
{
    // Handed to the effect helpers; nothing here reads it. Cleared around every outer load.
    private readonly Dictionary<int, object> _dynamicBufferHolder = new();

    private static CombatContext Context =>
        CombatContext.Instance ?? throw new InvalidOperationException("No combat context exists; call CombatContext.Init before building templates.");

    private static IResourceLoader Loader => Context.resLoader;

    private static EntityManager WorldManager =>
        Context.World?.Manager ?? throw new InvalidOperationException("The combat context has no world; call CreateWorld before building templates.");

    /// <summary>
    /// Builds the templates of an ability, a bullet and a buff (0 for none) and what they depend on, and plays them
    /// into the world. A load that fails leaves no template of its own behind, so a later load builds them anew.
    /// </summary>
    public void Load(int abilityId, int bullet, int buff, bool belongsToEnemy)
    {
        _dynamicBufferHolder.Clear();
        var manager = WorldManager;
        using var transaction = TemplateTransaction.Begin(Context, manager);
        var ecb = new CommandBuffer();
        try
        {
            Load(manager, ecb, abilityId, bullet, buff, belongsToEnemy);
            ecb.Playback(manager);
            transaction.Commit();
        }
        finally
        {
            _dynamicBufferHolder.Clear();
            ecb.Dispose();
        }
    }

    /// <summary>
    /// Builds into the caller's buffer, which the caller plays back: ability, shooter and crosshair components are in
    /// place when this returns, buff templates and the last steps of bullet templates arrive with the playback. An
    /// ability already in the store builds nothing at all.
    /// </summary>
    public void Load(EntityManager dstManager, CommandBuffer ecb, int abilityId, int bullet, int buff, bool belongsToEnemy)
    {
        var context = Context;
        if (context.PrefabStore.ContainsKey(abilityId))
            return;
        var abilities = new List<IAbilityDef>();
        var shooters = new List<IBulletShooterDef>();
        var bullets = new List<IBulletDef>();
        var buffs = new List<IBuffDef>();
        var owners = new Dictionary<int, int>();
        CombatUtils.GetDependencies(abilityId, bullet, buff, abilities, shooters, bullets, buffs, owners);

        foreach (var ability in abilities)
        {
            var entity = dstManager.CreateEntity();
            TemplateTransaction.Store(context.PrefabStore, ability.Id, entity);
            dstManager.SetName(entity, ability.Id.ToString(CultureInfo.InvariantCulture));
            AddAbilityBuffs(context, ability);
            SetupAbility(dstManager, entity, ability);

            foreach (var row in buffs)
            {
                if (owners.GetValueOrDefault(row.Id) == ability.Id)
                    LoadBuff(dstManager, ecb, row.Id, belongsToEnemy, ability.Id);
            }
            foreach (var row in shooters)
            {
                if (owners.GetValueOrDefault(row.Id) != ability.Id)
                    continue;
                if (row.SourceTranslation == 0)
                    dstManager.AddComponent<SyncSourceTranslation>(entity);
                if (row.SourceRotation == 0)
                    dstManager.AddComponent<SyncSourceRotation>(entity);
                SetupShooter(dstManager, ability, entity, row, belongsToEnemy, ability.GroupId == context.MainWeaponAbilityGroup);
            }
            foreach (var row in bullets)
            {
                if (owners.GetValueOrDefault(row.Id) != ability.Id)
                    continue;
                if (!TryCreateBulletPrefabEntity(dstManager, ecb, entity, ability.GroupId, row.Id, belongsToEnemy))
                    Log.Error("创建子弹预制体失败：" + row.Id);
            }
        }

        foreach (var row in buffs)
        {
            if (owners.GetValueOrDefault(row.Id) == 0)
                LoadBuff(dstManager, ecb, row.Id, belongsToEnemy, 0);
        }
        foreach (var row in bullets)
        {
            if (owners.GetValueOrDefault(row.Id) == 0)
                TryCreateBulletPrefabEntity(dstManager, ecb, Entity.Null, -1, row.Id, belongsToEnemy);
        }
    }

    // Each (ability, buff) pair once, in the order the rows list them.
    private static void AddAbilityBuffs(CombatContext context, IAbilityDef ability)
    {
        if (ability.BuffId.Length == 0)
            return;
        if (!context.AbilityBuffs.TryGetValue(ability.Id, out var list))
            context.AbilityBuffs[ability.Id] = list = new List<int>();
        foreach (int buffId in ability.BuffId)
        {
            if (!list.Contains(buffId))
                list.Add(buffId);
        }
    }

    private static void SetupAbility(EntityManager manager, Entity entity, IAbilityDef ability)
    {
        using var ecb = new CommandBuffer();
        ecb.AddComponent<Prefab>(entity);
        TagUtils.AddTags(manager, ecb, entity, ability.Tags);
        ecb.AddComponent<AbilityTag>(entity);
        ecb.AddComponent(entity, new IdData { ID = ability.Id });
        ecb.AddComponent(entity, new BelongsToAbilityGroup { Group = ability.GroupId });
        ecb.AddComponent(entity, default(SourceEntity));
        ecb.AddComponent(entity, default(Instigator));
        ecb.AddComponent(entity, default(StatSource));
        if (ability.ShooterId > 0)
        {
            InScreenTaggingSystem.AddTaggable(ecb, entity);
            ecb.AddComponent<LinkSource>(entity);
            ecb.AddComponent(entity, default(LocalTranslation));
            ecb.AddComponent(entity, default(LocalRotation));
            ecb.AddComponent(entity, new WorldTransform { Scale = 1f });
        }
        if (ability.TowerDefenseModel == 1)
            ecb.AddComponent<TowerAbilityTag>(entity);
        ecb.Playback(manager);
    }

    /// <summary>Builds the model-definition templates of the ids that have a row; 0 and unknown ids are skipped.</summary>
    public void PreLoadModelDefIds(CombatContext combatContext, List<int> modelDefIds)
    {
        ArgumentNullException.ThrowIfNull(combatContext);
        var manager = combatContext.World?.Manager
            ?? throw new InvalidOperationException("The combat context has no world; call CreateWorld before building templates.");
        using var transaction = TemplateTransaction.Begin(combatContext, manager);
        using var ecb = new CommandBuffer();
        foreach (int id in modelDefIds)
        {
            if (id == 0 || !combatContext.resLoader.TryGetConfig<IModelDef>(id, out var model))
                continue;
            var entity = manager.CreateEntity();
            TemplateTransaction.Created(entity);
            PlayerCreator.LoadModel(entity, ecb, id, 0f, null, false);
            ecb.AddComponent<Prefab>(entity);
            ecb.AddComponent(entity, default(WorldTransform));
            ecb.AddComponent(entity, default(LocalTranslation));
            ecb.AddComponent<InScreenRectTag>(entity);
            ecb.AddComponent<DestroyWhenAnimationNotPlayTag>(entity);
            TemplateTransaction.Store(combatContext.PrefabStore, model.Id, entity);
        }
        ecb.Playback(manager);
        transaction.Commit();
    }

    /// <summary>
    /// The buff system's entry for adding a shooter effect at run time: the bullets a change-bullet effect fires get
    /// their templates first, then the effect applies with its attribute changes. Answers whether a new split was recorded
    /// into <paramref name="ecb"/>.
    /// </summary>
    public bool AddShooterEffect(EntityManager dstManager, CommandBuffer ecb, Entity shooterEntity, int itemEffect)
    {
        var context = CombatContext.Instance;
        if (context != null && context.resLoader.TryGetConfig<IChangeBulletDef>(itemEffect, out var change))
        {
            foreach (int bulletId in change.Bullets)
                Load(0, bulletId, 0, false);
        }
        return CombatUtils.AddShooterEffect(dstManager, ecb, shooterEntity, itemEffect, _dynamicBufferHolder, true);
    }

    /// <summary>The rotation components a bullet or buff view starts with: 1 turns, 2 mirrors, 3 mirrors and turns.</summary>
    public void AddRotationMode(CommandBuffer ecb, Entity entity, byte rotateMode)
    {
        if (rotateMode is < 1 or > 3)
            return;
        ecb.AddComponent(entity, new LocalRotation { Value = 0f });
        if (rotateMode >= 2)
            ecb.AddComponent(entity, new FlipXRotationTag { UpdateRotation = rotateMode == 3 });
    }

    /// <summary>Switches a live view's mirroring: 0 and 2 mirror, 1 stops mirroring, 3 mirrors and turns.</summary>
    public void SetRotationMode(CommandBuffer ecb, Entity entity, byte rotateMode)
    {
        switch (rotateMode)
        {
            case 0:
            case 2:
                ecb.AddComponent(entity, new FlipXRotationTag { UpdateRotation = false });
                break;
            case 1:
                ecb.RemoveComponent<FlipXRotationTag>(entity);
                break;
            case 3:
                ecb.AddComponent(entity, new FlipXRotationTag { UpdateRotation = true });
                break;
        }
    }

    /// <summary>The entity's buffer of <typeparamref name="T"/>, added at once when it has none.</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity entity, CommandBuffer ecb, EntityManager entityManager) where T : unmanaged, IBufferElement =>
        CombatUtils.AddBuffer<T>(entity, ecb, _dynamicBufferHolder, entityManager);
}
