/*
 * Turns a buff row into a template entity that carries the buff's settings as components. LoadBuff
 * creates and stores the entity first, then records its common links, its optional model or view,
 * and a BuffData record made by NewBuffData. BuffEffectBuilder then handles the effects, and its
 * HasSpawn result feeds back into the last step, which decides whether the entity follows its
 * source. Except for creating the entity and whatever the builder does through the entity manager,
 * the work is recorded in the caller's command buffer, so components added here cannot be read
 * back from the entity during the build.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    // Effect ids of every table share one key space; the category of an id is the id divided by this.
    private const int EffectCategorySize = 100000;

    /// <summary>
    /// Builds the template of a buff into the caller's buffer: its links, view, record and effects. The entity is
    /// in the store at once; only it and the effect buffers exist before the caller plays the buffer back. False,
    /// with an error logged, when the buff has no row.
    /// </summary>
    public bool LoadBuff(EntityManager dstManager, CommandBuffer ecb, int buffId, bool belongsToEnemy, int abilityId)
    {
        var context = Context;
        var loader = context.resLoader;
        // This check comes before the entity is created and stored, so a false result leaves no
        // entity and no store entry behind.
        if (!loader.TryGetConfig<IBuffDef>(buffId, out var row))
        {
            Log.Error("没有找到BuffDef: " + buffId);
            return false;
        }
        // The result is ignored because a buff may have no ability row: the group then falls back
        // to 0 and the effect builder is told that no ability exists. BelongsToAbility still keeps
        // the id as passed.
        CombatUtils.TryGetAbilityDef(abilityId, out var ability);
        var entity = dstManager.CreateEntity();
        TemplateTransaction.Store(context.PrefabStore, buffId, entity);

        ecb.AddComponent<Prefab>(entity);
        ecb.AddComponent(entity, ParseIgnoreAttribute(row.IgnoreAttribute));
        ecb.AddComponent(entity, default(LocalTranslation));
        ecb.AddComponent(entity, new WorldTransform { Scale = 1f });
        ecb.AddComponent<LinkSource>(entity);
        ecb.AddComponent(entity, default(SourceEntity));
        ecb.AddComponent(entity, default(StatSource));
        ecb.AddComponent(entity, default(Instigator));
        ecb.AddComponent(entity, new BelongsToAbility { Id = abilityId });
        ecb.AddComponent(entity, new BelongsToAbilityGroup { Group = ability?.GroupId ?? 0 });

        bool hasModel = row.ModelId != 0;
        if (hasModel)
        {
            // A missing model row throws instead of returning false, so false only ever means that
            // the buff row itself is missing.
            if (!loader.TryGetConfig<IModelDef>(row.ModelId, out var model))
                throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "没有在ModelDef中找到：{0}", row.ModelId));
            PlayerCreator.LoadModel(entity, ecb, row.ModelId, row.Scale, null, false);
            // Rotation mode 2 keeps the model from turning with its source; other modes follow it
            // from a starting rotation of 0.
            if (model.RotateMode != 2)
            {
                ecb.AddComponent<SyncSourceRotation>(entity);
                ecb.AddComponent(entity, new LocalRotation { Value = 0f });
            }
        }
        bool hasView = !string.IsNullOrEmpty(row.View);
        if (hasView)
        {
            ecb.AddComponent(entity, new CompanionGameObject { path = ConfigUtils.GetResourcePathHashCode(row.View!) });
            foreach (int fashion in loader.GetFashions())
            {
                if (loader.TryGetConfig<IFashionItemDef>(fashion, out var item) && item.Pos == 2 && item.Buff == row.Id)
                    ecb.AddComponent(entity, new ChangeFashionPosWithRide { OffSet = new Vector3(0f, 0f, -1f) });
            }
            ecb.AddComponent<OffEffectHideTag>(entity);
        }
        if (hasModel || hasView)
        {
            InScreenTaggingSystem.AddTaggable(ecb, entity);
            // The sign of Scale picks who controls the size. With -1.5 the entity gets a fixed
            // LocalScale of 1.5 and no SyncSourceTrans2D; with 1.5 it gets LocalScale 1 and a
            // SyncSourceTrans2D of 1.5. A Scale of 0 counts as 1 there.
            if (row.Scale < 0f)
            {
                ecb.AddComponent(entity, new LocalScale { Value = -row.Scale });
            }
            else
            {
                ecb.AddComponent(entity, new LocalScale { Value = 1f });
                ecb.AddComponent(entity, new SyncSourceTrans2D { Value = row.Scale == 0f ? 1f : row.Scale });
            }
        }
        if (!string.IsNullOrEmpty(row.MountPoint))
            ecb.AddComponentObject(entity, new MountPointData { Path = row.MountPoint });
        if (row.AddTag != 0)
            ecb.AddComponent(entity, new BuffAddTag { tag = row.AddTag });

        var data = NewBuffData(row, abilityId);
        if (row.DecreaseSpawnId.Length > 0)
            ecb.AddComponent<HaveDecreaseSpawnTag>(entity);
        if (row.StackCountAssignedType > 0)
        {
            ecb.AddComponent(entity, new BuffStackCountAssignedData
            {
                AssignedType = row.StackCountAssignedType,
                Param = FixedLists.Floats32(row.StackCountParam, "StackCountParam", row.Id),
            });
        }
        // Only the first tag is tested, so a buff without tags, or with 0 as its first, gets no
        // HasTag.
        if (data.FirstTag != 0)
            ecb.AddComponent<HasTag>(entity);
        ecb.AddComponent(entity, data);
        if (HasSoloEffectCategory(row.EffectId))
            ecb.AddComponent<SoloEffectCategory>(entity);

        var effects = new BuffEffectBuilder(this, dstManager, ecb, entity, row, data, belongsToEnemy, ability != null);
        effects.Build();

        // This has to follow Build, since HasSpawn is known only once the effects are handled. A
        // buff with no model, view or spawn has nothing to place and does not follow its source.
        if (hasModel || hasView || effects.HasSpawn)
        {
            ecb.AddComponent<SyncSourceTranslation>(entity);
            if (row.RotateMode != 0)
            {
                ecb.AddComponent<SyncSourceRotation>(entity);
                AddRotationMode(ecb, entity, row.RotateMode);
            }
        }
        return true;
    }

    /// <summary>
    /// Zero in the row often means a default: StackInit 0 starts with one stack and DecreaseCount 0
    /// removes one. Duration 0 marks a one-frame buff and starts Cd at -1 instead of 0. IsFromPsv
    /// depends on a non-zero ability id, not on whether that ability has a row.
    /// </summary>
    private static BuffData NewBuffData(IBuffDef row, int abilityId) => new()
    {
        Id = row.Id,
        Type = row.Type,
        BossImmune = unchecked((byte)row.BossImmune),
        StackMode = row.StackMode,
        StackCountMax = row.StackCount,
        Duration = row.Duration,
        CdMax = row.Cd,
        MinStackCount = row.MinStackCount,
        StackCount = row.StackInit == 0 ? (byte)1 : row.StackInit,
        Cd = row.Duration == 0f ? -1f : 0f,
        RemainingTime = row.Duration,
        IsFromPsv = abilityId != 0,
        DecreaseTrigger = TriggerRecord.CreateFromConfig(row.DecreaseCond),
        DecreaseCount = row.DecreaseCount == 0 ? 1 : row.DecreaseCount,
        DecreaseSpawnId = FixedLists.Ints32(row.DecreaseSpawnId, "DecreaseSpawnId", row.Id),
        DecreaseBuffAppointPlayer = row.DecreaseBuffAppointPlayer,
        OneFrameBuff = row.Duration == 0f,
        Tags = new TagData(row.Tags),
        TagFilter = new TagData(row.TagFilter),
        TagFilterExclusive = new TagData(row.TagFilterExclusive),
        FirstTag = row.Tags.Length > 0 ? row.Tags[0] : (byte)0,
        ExtendDur = row.ExtendDur,
    };

    // The first non-zero category sets the pace; an id of any other category after it breaks the run.
    private static bool HasSoloEffectCategory(int[] effectIds)
    {
        // Category 0 stands for "none seen yet", so ids below 100000 are skipped while they lead
        // the list but break the run later: [5, 100001] gives true, [100001, 5] gives false.
        // [100001, 100002] is true, as both divide to 1, and an empty list is true as well.
        int category = 0;
        foreach (int id in effectIds)
        {
            int next = id / EffectCategorySize;
            if (category == 0)
                category = next;
            else if (next != category)
                return false;
        }
        return true;
    }
}
