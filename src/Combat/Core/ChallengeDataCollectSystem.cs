/*
 * Walks eight entity queries each tick, passing kills as Kill values to RecordKill and writing the
 * other kinds directly or through RecordBuffOnEnemy. What keeps a marker from counting twice
 * depends on its sort: one-off components are removed through a command buffer shared by the tick,
 * buff buffers are cleared in place, and wooden boxes carry a flag. Running buffs are not
 * consumed; their time accumulates on the buff itself. The time without damage lives on the
 * context instead.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Core;

// Turns the markers that damage settlement, buffs and bullets leave into challenge-task progress on the context.
// It collects only in a battle whose record has a task list, so a battle without one leaves no progress and a later
// battle with one on the same world collects again. Removals play back at the end of the next tick's damage
// settlement, before this system runs again.
[InGroup(typeof(RemoveEntitiesSystemGroup)), Before(typeof(RemoveDeadSystem)), AlwaysUpdate]
public sealed partial class ChallengeDataCollectSystem : SystemBase
{
    private EntityQuery _kills = null!;
    private EntityQuery _heals = null!;
    private EntityQuery _damaged = null!;
    private EntityQuery _revives = null!;
    private EntityQuery _buffs = null!;
    private EntityQuery _withstood = null!;
    private EntityQuery _buffsOnEnemies = null!;
    private EntityQuery _boxes = null!;

    protected override void OnCreate()
    {
        _kills = Query().Read<LastDamage>().Build();
        _heals = Query().Read<RecoveryData>().Build();
        _damaged = Query().Read<NoDamageTime>().Build();
        _revives = Query().Read<PlayerUsedRevive>().Build();
        _buffs = Query().Read<SourceEntity>().Read<HasTag>().ReadWrite<BuffData>().Build();
        _withstood = Query().Read<WithStandBullet>().Build();
        _buffsOnEnemies = Query().Read<AddBuffToEnemyState>().ReadWrite<AddBuffToEnemy>().Build();
        // Disabled boxes match too, so one that is disabled while dying is still counted.
        _boxes = Query().Read<DyingTag>().ReadWrite<WoodenBoxTag>().IncludeDisabled().Build();
    }

    /// <summary>Whether the battle's markers are collected now: the system is on and the battle has a task list.</summary>
    public static bool IsCollectionEnabled()
    {
        var context = CombatContext.Instance;
        // WorldCreated is matched first, so World is read only once there is one; a missing or
        // disabled system gives false.
        return context is { WorldCreated: true, GameData.TaskComplete: not null }
            && context.World!.GetExistingSystem<ChallengeDataCollectSystem>() is { Enabled: true };
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        // A missing context, game data or task list ends the tick before any timer advances or
        // marker is taken.
        if (context?.GameData?.TaskComplete == null)
            return;
        float dt = Time.DeltaSeconds;
        CommandBuffer? commands = null;

        if (context.IsHaveChallengeTaskData(ChallengeKind.NoDamageTime))
        {
            // Runs before the reset below, so the tick that brings damage still records the streak
            // it ends. The entry holds the current streak in whole seconds, 12.7 giving (12, 0,
            // 0), and falls back after a reset.
            context.NoDamageTime += dt;
            context.AddChallengeTaskList(ChallengeKind.NoDamageTime, (int)context.NoDamageTime, 0, 0, isOver: true);
        }
        if (!_kills.IsEmptyIgnoreFilter)
            CollectKills(context, ref commands);
        if (!_heals.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _heals.Chunks)
            {
                var heals = chunk.Read<RecoveryData>();
                for (int i = 0; i < heals.Length; i++)
                {
                    // Each heal is truncated before it is added: two heals of 3.9 add 6, not 7.
                    // The marker goes even when the kind is inactive and the write is dropped.
                    context.SetChallengeTaskDic(ChallengeKind.Heal, 0, 0, (int)heals[i].RecoveryHp, isAdd: true);
                    Removal(ref commands).RemoveComponent<RecoveryData>(chunk.Entities[i]);
                }
            }
        }
        if (!_damaged.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _damaged.Chunks)
            {
                foreach (var entity in chunk.Entities)
                {
                    context.NoDamageTime = 0f;
                    Removal(ref commands).RemoveComponent<NoDamageTime>(entity);
                }
            }
        }
        if (!_revives.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _revives.Chunks)
            {
                foreach (var entity in chunk.Entities)
                {
                    context.UsedRevive = true;
                    Removal(ref commands).RemoveComponent<PlayerUsedRevive>(entity);
                }
            }
        }
        // While the kind is inactive the buffs' timers stand still, so only time from activation
        // on is counted.
        if (!_buffs.IsEmptyIgnoreFilter && context.IsHaveChallengeTaskData(ChallengeKind.BuffTime))
            CollectBuffTime(context, dt);
        if (!_withstood.IsEmptyIgnoreFilter)
            CollectWithstoodBullets(context, ref commands);
        if (!_buffsOnEnemies.IsEmptyIgnoreFilter)
            CollectBuffsOnEnemies(context);
        // Boxes stay unflagged while the kind is inactive, so one still dying when it is activated
        // counts then.
        if (!_boxes.IsEmptyIgnoreFilter && context.IsHaveChallengeTaskData(ChallengeKind.MonsterKill))
        {
            foreach (var chunk in _boxes.Chunks)
            {
                var boxes = chunk.ReadWrite<WoodenBoxTag>();
                for (int i = 0; i < boxes.Length; i++)
                {
                    if (boxes[i].IsCount)
                        continue;
                    context.OverChallengeTaskListByX(ChallengeKind.MonsterKill, boxes[i].Id, 0, 1, isAdd: true);
                    boxes[i].IsCount = true;
                }
            }
        }
    }

    /// <summary>
    /// Removals are deferred because the callers are still walking the chunks those removals would
    /// change. The ref parameter keeps the first buffer in the caller's variable, and later calls
    /// reuse it.
    /// </summary>
    private CommandBuffer Removal(ref CommandBuffer? commands) =>
        commands ??= CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>();

    private void CollectKills(CombatContext context, ref CommandBuffer? commands)
    {
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var ids = GetComponentLookup<IdData>(readOnly: true);
        var summoned = GetComponentLookup<SummonedBy>(readOnly: true);
        // Without a player position no kill of this tick gets a distance, and the two distance
        // kinds are skipped.
        bool hasPlayer = translations.TryGetComponent(context.playerEntity, out var player);
        var loader = context.resLoader;
        // Read once for the tick: the stick's position at collection applies to each kill
        // collected.
        bool standing = context.input.Length() == 0f;
        foreach (var chunk in _kills.Chunks)
        {
            var kills = chunk.Read<LastDamage>();
            var entities = chunk.Entities;
            for (int i = 0; i < kills.Length; i++)
            {
                var entity = entities[i];
                bool hasUnit = translations.TryGetComponent(entity, out var killed);
                bool hasDistance = hasPlayer && hasUnit;
                // HasId has to stay above MonsterId: initializers run in order, and its call
                // assigns the id that MonsterId reads. Distance is cut to an integer, so a player
                // at (0, 0) and a unit at (3, 4.5), about 5.41 apart, give 5.
                var kill = new Kill
                {
                    Entry = kills[i].DamageData,
                    HasDistance = hasDistance,
                    Distance = hasDistance ? (int)Vector2.Distance(player.Value, killed.Value) : 0,
                    HasId = ids.TryGetComponent(entity, out var id),
                    MonsterId = id.ID,
                    BySummon = summoned.HasComponent(kills[i].DamageData.instigator),
                    Standing = standing,
                };
                RecordKill(context, loader, kill);
                Removal(ref commands).RemoveComponent<LastDamage>(entity);
            }
        }
    }

    private void CollectBuffTime(CombatContext context, float dt)
    {
        var players = GetComponentLookup<PlayerTag>(readOnly: true);
        var enemies = GetComponentLookup<EnemyTag>(readOnly: true);
        foreach (var chunk in _buffs.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var buffs = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < buffs.Length; i++)
            {
                ref var buff = ref buffs[i];
                buff.AccumulateTime += dt;
                var unit = sources[i].Value;
                // The buff's own time replaces z, so 2.9 s stores 2. Buffs with the same first tag
                // share an entry, and the one visited last sets it.
                if (unit == context.playerEntity || players.HasComponent(unit) || enemies.HasComponent(unit))
                    context.OverChallengeTaskListByX(ChallengeKind.BuffTime, buff.FirstTag, 0, (int)buff.AccumulateTime, isAdd: false);
            }
        }
    }

    private void CollectWithstoodBullets(CombatContext context, ref CommandBuffer? commands)
    {
        foreach (var chunk in _withstood.Chunks)
        {
            var withstood = chunk.Read<WithStandBullet>();
            for (int i = 0; i < withstood.Length; i++)
            {
                // A missing ability row costs only the progress; the marker is removed either way,
                // or it would be tried again each tick.
                if (CombatUtils.TryGetAbilityDef(withstood[i].AbilityId, out var ability))
                    context.OverChallengeTaskListByX(ChallengeKind.WithstoodBullet, ability.GroupId, 0, 1, isAdd: true);
                Removal(ref commands).RemoveComponent<WithStandBullet>(chunk.Entities[i]);
            }
        }
    }

    private void CollectBuffsOnEnemies(CombatContext context)
    {
        foreach (var chunk in _buffsOnEnemies.Chunks)
        {
            var buffers = chunk.Buffers<AddBuffToEnemy>();
            for (int i = 0; i < buffers.Length; i++)
            {
                var buffer = buffers[i];
                for (int k = 0; k < buffer.Length; k++)
                {
                    var added = buffer[k];
                    // Recorded by tag and target, so two buffs with the same first tag on one
                    // enemy make a single entry.
                    if (context.resLoader.TryGetConfig<IBuffDef>(added.BuffId, out var row))
                        RecordBuffOnEnemy(context, FirstTag(row.Tags), added.TargetIndex);
                }
                // Only the contents go; the buffer stays on the entity for later additions, and no
                // command buffer is needed.
                buffer.Clear();
            }
        }
    }
}
