using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Shooting.Components;
using Engine;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Items;

/// <summary>
/// Turns wave monsters into interaction objects, gives them their actions and credits kills to them. Main thread
/// only: the choice draws from the engine's random source and the rows come from the outside's loader.
/// </summary>
public static partial class InteractionUtils
{
    public const string NoGroupRowMessage = "交互组({0})配置错误，没有一个匹配的InteractionId";
    public const int KillOrbEffectId = 2051;
    public const float KillOrbSpeed = 8f;

    private const int GroupTypeFirst = 0;
    private const int GroupTypeWeighted = 1;
    private const int GroupTypeRecorded = 2;

    private static readonly List<IInteractionGroupDef> GroupRows = new();
    private static readonly List<int> Weights = new();
    private static readonly List<IInteractionGroupDef> Candidates = new();

    /// <summary>
    /// The interaction id a unit of <paramref name="group"/> becomes, or -1. <paramref name="noRepetitive"/> tells
    /// whether the group records the ids it places.
    /// </summary>
    public static int GetInteractionId(List<IInteractionGroupDef> allDefs, List<int>? spawnedIds, int group, int interactionType, out bool noRepetitive)
    {
        GroupRows.Clear();
        foreach (var row in allDefs)
        {
            if (row != null && row.Group == group)
                GroupRows.Add(row);
        }
        if (GroupRows.Count == 0)
        {
            noRepetitive = false;
            Log.Error(string.Format(NoGroupRowMessage, group));
            return -1;
        }
        int type = GroupRows[0].Type;
        noRepetitive = type == GroupTypeRecorded;
        if (type == GroupTypeFirst)
            return GroupRows[0].InteractionId;
        if (type != GroupTypeWeighted && type != GroupTypeRecorded)
            return -1;
        Weights.Clear();
        Candidates.Clear();
        foreach (var row in GroupRows)
        {
            // A once-only row may come back only while the group's record exists and lacks it.
            if (interactionType == 0 && row.Type == GroupTypeWeighted && (spawnedIds == null || spawnedIds.Contains(row.Id)))
                continue;
            Weights.Add(row.Weight);
            Candidates.Add(row);
        }
        if (Candidates.Count == 0)
            return -1;
        var random = new SeededRandom((uint)EngineRandom.Range(1, 10000));
        int drawn = DropItemOnDeadSystem.LuckDraw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Weights), random);
        return Candidates[drawn].InteractionId;
    }

    /// <summary>
    /// Makes <paramref name="entity"/> an interaction object of <paramref name="interactionGroup"/> (0 or less: none),
    /// with its trigger entity, at once. A unit whose group yields no id dies; an id without a row leaves it a monster.
    /// </summary>
    public static void AddInteraction(CombatContext combatContext, EntityManager entityManager, Entity entity, int interactionGroup, int interactionType)
    {
        if (interactionGroup <= 0)
            return;
        var em = entityManager;
        // The outside may leave the record of placed ids unset; then the context keeps one of its own.
        combatContext.SpawnedInteraction ??= new Dictionary<int, List<int>>();
        combatContext.SpawnedInteraction.TryGetValue(interactionGroup, out var spawned);
        int id = GetInteractionId(combatContext.InteractionGroupDefs, spawned, interactionGroup, interactionType, out bool noRepetitive);
        if (id == -1)
        {
            em.AddComponent<DyingTag>(entity);
            return;
        }
        if (!combatContext.resLoader.TryGetConfig<ICombatInteractionDef>(id, out var row))
            return;
        if (noRepetitive)
        {
            if (spawned == null)
                combatContext.SpawnedInteraction[interactionGroup] = spawned = new List<int>();
            spawned.Add(id);
        }
        MakeHarmless(em, entity, combatContext.playerEntity);

        var player = combatContext.playerEntity;
        var trigger = em.CreateEntity();
        var interactable = new Interactable
        {
            ExpectEntity = player,
            Id = id,
            LeftTriggerAction = FixedLists.Ints32(row.LeftTriggerAction, nameof(row.LeftTriggerAction), id),
            TriggerState = row.TriggerCollider.Length == 0 ? TriggerState.Triggered : TriggerState.NotEntered,
            ActivationState = ActivationState.NotActivated,
            InteractionStartPrefab = FixedLists.Ints32(row.InteractionStartPrefab, nameof(row.InteractionStartPrefab), id),
            InteractionStartCollider = FixedLists.Floats32(row.InteractionStartCollider, nameof(row.InteractionStartCollider), id),
            AwakeVfx = FixedLists.Ints32(row.AwakeVfx, nameof(row.AwakeVfx), id),
            ExitTime = 0f,
            HaveStartAction = row.InteractionStartAction.Length > 0,
        };
        AddCondition(em, trigger, row);
        if (interactable.TriggerState == TriggerState.Triggered)
            em.AddComponent<IntStartAction>(entity);
        em.AddComponent(entity, interactable);
        em.AddComponent(entity, new InteractableTriggers { TriggerEntity = trigger });
        em.AddComponent(entity, new Target { Value = player });

        var unitTransform = em.TryGetComponent(entity, out WorldTransform world) ? world : new WorldTransform { Scale = 1f };
        em.AddComponent<InteractableTrigger>(trigger);
        em.AddComponent(trigger, new SourceEntity(entity));
        em.AddComponent<SyncSourceTranslation>(trigger);
        em.AddComponent<TargetSelectPlayer>(trigger);
        em.AddComponent(trigger, new LocalTranslation { Value = Vector2.Zero });
        em.AddComponent(trigger, unitTransform);

        var unitPos = em.TryGetComponent(entity, out LocalTranslation local) ? local.Value : unitTransform.Position;
        if (combatContext.World is { } battle)
        {
            foreach (int effect in row.TriggerPrefab)
                CombatEffectSystem.CreateEffect(battle, effect, 0f, unitPos, trigger);
        }
        if (row.TriggerCollider.Length > 0)
        {
            em.AddComponent(trigger, new InteractableTriggerByTime { TriggerNeedTime = row.InteractionStartNeedTime, Time = 0f });
            em.AddBuffer<StatefulTriggerEvent>(trigger);
            SetCollider(em, row.TriggerCollider, trigger, true);
        }
    }

    // The object is no enemy, hurts nobody, drops nothing and outlasts any damage.
    private static void MakeHarmless(EntityManager em, Entity entity, Entity player)
    {
        em.AddComponent(entity, new Target { Value = player });
        em.AddComponent(entity, new Invincible { StackCount = 1 });
        em.AddComponent<InteractionPositionTag>(entity);
        if (em.TryGetComponent(entity, out StatBasic stat))
        {
            stat.HpMax = float.MaxValue;
            em.SetComponent(entity, stat);
        }
        em.RemoveComponent<EnemyTag>(entity);
        em.RemoveComponent<HitPlayer>(entity);
        em.RemoveComponent<DropItemOnDead>(entity);
        em.RemoveComponent<FixedPositionTag>(entity);
    }

    // A condition too short for its kind is a table fault: it is logged, and the object gets no condition.
    private static void AddCondition(EntityManager em, Entity trigger, ICombatInteractionDef row)
    {
        var values = row.ActivateCondition;
        if (values.Length == 0)
        {
            em.AddComponent<IntAtvCndAutoUnlock>(trigger);
            return;
        }
        int kind = values[0];
        int needed = kind switch { 1 or 3 => 3, 2 => 2, _ => 0 };
        if (values.Length < needed)
        {
            Log.Error($"ActivateCondition of interaction {row.Id} holds {values.Length} values; kind {kind} needs {needed}, so the object has no condition.");
            return;
        }
        switch (kind)
        {
            case 1:
                em.AddComponent(trigger, new IntAtvCndKillId { Type = 0, Param = values[1], NeedCount = values[2] });
                break;
            case 2:
                em.AddComponent(trigger, new IntAtvCndTime { ActivationNeedTime = values[1] });
                break;
            case 3:
                em.AddComponent(trigger, new IntAtvCndKillId { Type = 1, Param = values[1], NeedCount = values[2] });
                break;
        }
    }

    /// <summary>
    /// Makes the trigger shape from its sizes and adds it (<paramref name="isAdd"/>) or overwrites the shape. A shape
    /// of another kind than the one the entity has replaces it, so the trigger never holds two.
    /// </summary>
    public static void SetCollider(EntityManager entityManager, ReadOnlySpan<float> colliderData, Entity triggerEntity, bool isAdd)
    {
        var em = entityManager;
        if (!CombatUtils.TryGetColliderData(colliderData, Vector2.Zero, Vector2.Zero, out var sphere, out var box, out var sector, out _))
            return;
        if (!isAdd)
        {
            bool sameKind = sphere != null && em.HasComponent<SphereColliderData>(triggerEntity)
                || box != null && em.HasComponent<BoxColliderData>(triggerEntity)
                || sector != null && em.HasComponent<SectorColliderData>(triggerEntity);
            if (!sameKind)
            {
                Log.Error($"Trigger {triggerEntity} changes its shape to another kind; the old shape is replaced.");
                em.RemoveComponent<SphereColliderData>(triggerEntity);
                em.RemoveComponent<BoxColliderData>(triggerEntity);
                em.RemoveComponent<SectorColliderData>(triggerEntity);
            }
        }
        if (sphere is { } s)
            em.AddComponent(triggerEntity, s);
        else if (box is { } b)
            em.AddComponent(triggerEntity, b);
        else if (sector is { } c)
            em.AddComponent(triggerEntity, c);
    }

    /// <summary>Asks for the effects of <paramref name="ids"/> at <paramref name="pos"/>, attached to <paramref name="source"/>.</summary>
    public static void CreateEffect(CommandBuffer ecb, Entity entity, Entity source, Vector2 pos, FixedList32Bytes<int> ids) =>
        ecb.AddComponent(entity, new CreateEffectAndDestroy { EffectList = ids, Pos = pos, SourceEntity = source });

    /// <summary>
    /// Credits one killed enemy to every kill-count object that is triggered and whose hero has not walked away, and
    /// sends an orb from the enemy to each. Counts are raised at playback, so kills in one tick all count.
    /// </summary>
    public static void SetKillEnemy(CommandBuffer entityManager, EntityQuery intAtvCndKillIdQuery, ComponentLookup<Interactable> getInteractable,
        ComponentLookup<LocalTranslation> getTranslation, ComponentLookup<SourceEntity> getSource, IdData idData, LocalTranslation translation)
    {
        if (intAtvCndKillIdQuery.IsEmptyIgnoreFilter)
            return;
        int monsterType = int.MinValue;
        foreach (var chunk in intAtvCndKillIdQuery.Chunks)
        {
            var conditions = chunk.Read<IntAtvCndKillId>();
            var triggers = chunk.Entities;
            for (int i = 0; i < triggers.Length; i++)
            {
                if (!getSource.TryGetComponent(triggers[i], out var source) || !getInteractable.TryGetComponent(source.Value, out var interactable))
                    continue;
                if (interactable.TriggerState != TriggerState.Triggered || interactable.ActivationState == ActivationState.Exiting)
                    continue;
                var condition = conditions[i];
                bool counts = condition.Param == 0;
                if (!counts && condition.Type == 0)
                {
                    if (monsterType == int.MinValue)
                        monsterType = CombatContext.Instance?.resLoader.GetMonsterType(idData.ID) ?? int.MinValue + 1;
                    counts = condition.Param == monsterType;
                }
                else if (!counts && condition.Type == 1)
                    counts = condition.Param == idData.ID;
                if (!counts || condition.Type is not (0 or 1))
                    continue;
                entityManager.Mutate<IntAtvCndKillId, KillCredit>(triggers[i], default);
                var orb = entityManager.CreateEntity();
                entityManager.AddComponent(orb, new MoveToPosEffectData
                {
                    EffectId = KillOrbEffectId,
                    StartPos = translation.Value,
                    TargetPos = getTranslation.TryGetComponent(source.Value, out var at) ? at.Value : Vector2.Zero,
                    Speed = KillOrbSpeed,
                });
            }
        }
    }

    private struct KillCredit : IComponentMutation<IntAtvCndKillId>
    {
        public readonly void Apply(ref IntAtvCndKillId component) => component.KillCount += 1;
    }
}
