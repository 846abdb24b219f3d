/*
 * Performs the action requests that interaction objects carry as components, with one query and
 * one pass per kind of request. PerformActions is the last step of the tick's OnUpdate; it skips
 * kinds without a request and ends by tagging finished objects as dying. Drops, orbs and removals
 * are recorded in the command buffer while chunks are walked. The other passes change entities at
 * once, so they first copy their matches into _scratch, a list shared with the passes for effects
 * and shapes. A performed request is taken off its object, or destroyed in the case of orbs, which
 * keeps it from running again.
 */
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Items;

public sealed partial class InteractionSystem
{
    /// <summary>
    /// Static, so a missing ability id is reported once per run of the program and not once per
    /// system instance.
    /// </summary>
    private static readonly HashSet<int> LoggedMissingAbilities = new();

    /// <summary>
    /// Holds the enemies while _scratch holds the requests, because ChangeEnemyBuffs loops over
    /// both lists at the same time.
    /// </summary>
    private readonly List<Entity> _livingEnemies = new();
    private EntityQuery _drops = null!;
    private EntityQuery _abilities = null!;
    private EntityQuery _waves = null!;
    private EntityQuery _barriers = null!;
    private EntityQuery _buys = null!;
    private EntityQuery _enemyBuffs = null!;
    private EntityQuery _enemies = null!;
    private EntityQuery _orbs = null!;
    private EntityQuery _removals = null!;

    /// <summary>
    /// Must run from OnCreate, as the query fields are null until then. The queries also guard the
    /// passes: a type that a pass reads with GetComponent has to be demanded by its query here, or
    /// the read may meet an entity without it.
    /// </summary>
    private void CreateActionQueries()
    {
        _drops = Query().Read<IntActDrop>().Build();
        _abilities = Query().Read<IntActAddAbility>().Build();
        _waves = Query().Read<IntActSpawnWave>().Build();
        _barriers = Query().Read<IntActClearBarrier>().Build();
        // An object without a WorldTransform or an Interactable does not match, so its purchase
        // request stays on it unperformed.
        _buys = Query().Read<IntActBuyItem>().Read<WorldTransform>().ReadWrite<Interactable>().Build();
        _enemyBuffs = Query().Read<IntEnemyBuff>().Build();
        // Dying enemies and wooden boxes do not count as living, so with only boxes left a buff
        // request keeps waiting.
        _enemies = Query().Read<EnemyTag>().Read<IdData>().None<DyingTag>().None<WoodenBoxTag>().Build();
        _orbs = Query().Read<MoveToPosEffectData>().Build();
        _removals = Query().Read<Interactable>().Read<DestroyAfterAction>().Build();
    }

    /// <summary>
    /// Each query is tested when its turn comes, so a pass sees what earlier passes changed at
    /// once, but nothing recorded in the buffer during this tick. An end action and its
    /// DestroyAfterAction are recorded together by SetAction, so the action is performed in the
    /// same tick in which the object is tagged for removal.
    /// </summary>
    private void PerformActions(CombatContext context, CommandBuffer ecb)
    {
        if (!_drops.IsEmptyIgnoreFilter)
            Drop(context, ecb);
        if (!_abilities.IsEmptyIgnoreFilter)
            GrantAbilities(context);
        if (!_waves.IsEmptyIgnoreFilter)
            CallWaves();
        if (!_barriers.IsEmptyIgnoreFilter)
            ClearBarriers();
        if (!_buys.IsEmptyIgnoreFilter)
            OfferPurchases(context);
        if (!_enemyBuffs.IsEmptyIgnoreFilter)
            ChangeEnemyBuffs();
        if (!_orbs.IsEmptyIgnoreFilter)
            SendOrbs(ecb);
        // Has to stay behind OfferPurchases, which takes DestroyAfterAction off the objects that
        // must remain. The tag goes through the buffer, so the chunks do not change while they are
        // walked.
        if (!_removals.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _removals.Chunks)
            {
                foreach (var unit in chunk.Entities)
                    ecb.AddComponent<DyingTag>(unit);
            }
        }
    }

    // Drops of one second of world time share a generator, so two of them draw alike. A group the outside has not
    // given yet leaves the request waiting.
    private void Drop(CombatContext context, CommandBuffer ecb)
    {
        // The cast cuts the fraction off: drops at 12.1 s and at 12.9 s both start from seed 12.
        var random = new SeededRandom((uint)Time.ElapsedSeconds);
        var pickEffects = GetComponentLookup<PickItemEffect>(readOnly: true);
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        float radius = context.GlobalConfig.dropItemRadiusFactor;
        foreach (var chunk in _drops.Chunks)
        {
            var drops = chunk.Read<IntActDrop>();
            var units = chunk.Entities;
            for (int i = 0; i < units.Length; i++)
            {
                if (!context.DropGroups.TryGetValue(drops[i].DropGroup, out var group))
                    continue;
                // An object without a LocalTranslation drops at the zero position.
                var at = translations.TryGetComponent(units[i], out var local) ? local.Value : default;
                DropItemOnDeadSystem.SpawnDrop(group, random, context.PrefabStore, ecb, at, radius, true, context.MapArea, pickEffects, out _);
                // Reached only after a drop was made; a request skipped above keeps its component
                // and is tried again next tick.
                ecb.RemoveComponent<IntActDrop>(units[i]);
            }
        }
    }

    // A hero who walks in again is not given a second shooter of the same ability.
    private void GrantAbilities(CombatContext context)
    {
        var manager = Manager;
        _abilities.ToEntityList(_scratch);
        foreach (var unit in _scratch)
        {
            int ability = manager.GetComponent<IntActAddAbility>(unit).AbilityId;
            // Taken off before the checks, so a request is spent even if its target is gone, the
            // target already has the ability or the template is missing.
            manager.RemoveComponent<IntActAddAbility>(unit);
            if (!manager.TryGetComponent(unit, out Target target) || !manager.Exists(target.Value) || context.HasAbility(manager, ability, target.Value))
                continue;
            if (!context.PrefabStore.ContainsKey(ability))
            {
                if (LoggedMissingAbilities.Add(ability))
                    Log.Error($"Interaction ability {ability} has no template; preload it with the battle's abilities.");
                continue;
            }
            SpawnUtils.AddAbility(manager, ability, target.Value, context.PrefabStore, context.AbilityBuffs);
        }
    }

    /// <summary>
    /// Queues the wave ids of each request with the spawner in list order. The request is removed
    /// even when the world has no spawner, and its waves are then not queued.
    /// </summary>
    private void CallWaves()
    {
        var manager = Manager;
        var spawner = World.GetExistingSystem<EnemySpawnSystem>();
        _waves.ToEntityList(_scratch);
        foreach (var unit in _scratch)
        {
            var request = manager.GetComponent<IntActSpawnWave>(unit);
            foreach (int wave in request.WaveIds.AsSpan())
                spawner?.Enqueue(new SpawnData { WaveId = wave });
            manager.RemoveComponent<IntActSpawnWave>(unit);
        }
    }

    /// <summary>
    /// ClearBarrier is called once per request, so two requests in one tick call it twice. The
    /// request is only a signal here: none of its data is read.
    /// </summary>
    private void ClearBarriers()
    {
        var manager = Manager;
        _barriers.ToEntityList(_scratch);
        foreach (var unit in _scratch)
        {
            World.GetExistingSystem<BarrierSystem>()?.ClearBarrier(manager);
            manager.RemoveComponent<IntActClearBarrier>(unit);
        }
    }

    // The object stays for the outside to settle the offer; only the latest offer is kept.
    private void OfferPurchases(CombatContext context)
    {
        var manager = Manager;
        _buys.ToEntityList(_scratch);
        foreach (var unit in _scratch)
        {
            var buy = manager.GetComponent<IntActBuyItem>(unit);
            // Must be removed at once and not through the buffer, because the removal pass later
            // in this same tick would still find it and tag the object as dying.
            manager.RemoveComponent<DestroyAfterAction>(unit);
            manager.RemoveComponent<IntActBuyItem>(unit);
            var interactable = manager.GetComponent<Interactable>(unit);
            // Standing time counts only in the Triggering state, so the hero has to enter again
            // before the object can make another offer.
            interactable.TriggerState = TriggerState.NotEntered;
            manager.SetComponent(unit, interactable);
            context.buyingItems.Clear();
            context.buyingItems.Add(new CombatContext.BuyingItemData
            {
                SourceEntity = unit,
                SourcePos = manager.GetComponent<WorldTransform>(unit).Position,
                DropItemId = buy.ItemId,
                CostItemId = buy.CostItemId,
                CostNum = buy.CostItemCount,
            });
        }
    }

    // While no enemy lives the request waits.
    private void ChangeEnemyBuffs()
    {
        if (_enemies.IsEmpty)
            return;
        var manager = Manager;
        _enemies.ToEntityList(_livingEnemies);
        _enemyBuffs.ToEntityList(_scratch);
        foreach (var unit in _scratch)
        {
            var change = manager.GetComponent<IntEnemyBuff>(unit);
            foreach (var enemy in _livingEnemies)
            {
                // Both lists are snapshots and buff changes act on the entities at once, so
                // existence is checked again before the id is read.
                if (!manager.Exists(enemy) || manager.GetComponent<IdData>(enemy).ID != change.Id)
                    continue;
                if (change.IsAdd)
                    PlayerCreator.AddBuff(manager, change.BuffId, enemy, enemy);
                else
                    PlayerCreator.RemoveBuff(manager, change.BuffId, enemy);
            }
            // Spent even if no living enemy had the id: with Id 7 and only an enemy of ID 3 alive,
            // no buff changes and the request is gone.
            manager.RemoveComponent<IntEnemyBuff>(unit);
        }
    }

    /// <summary>
    /// Each request is an entity of its own that becomes one orb, placed at StartPos with TargetPos
    /// as its goal.
    /// </summary>
    private void SendOrbs(CommandBuffer ecb)
    {
        foreach (var chunk in _orbs.Chunks)
        {
            var requests = chunk.Read<MoveToPosEffectData>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                // Recorded before the definition is looked up, so a request for an unknown effect
                // also disappears instead of coming back each tick.
                ecb.DestroyEntity(entities[i]);
                var request = requests[i];
                if (CombatEffectSystem.FindDef(request.EffectId) is not { } def)
                    continue;
                // The archetype already holds the eight components set below; a further one must
                // be added to it in OnCreate or attached with AddComponent, as is done for
                // MoveToPosAutoDying.
                var orb = ecb.CreateEntity(EffectArchetype);
                ecb.SetComponent(orb, new EffectIdData { ID = request.EffectId });
                ecb.SetComponent(orb, new LocalTranslation { Value = request.StartPos });
                ecb.SetComponent(orb, new WorldTransform { Position = request.StartPos, Rotation = 0f, Scale = 1f });
                ecb.SetComponent(orb, new LocalScale { Value = def.Scale });
                ecb.SetComponent(orb, new CompanionGameObject { path = ConfigUtils.GetResourcePathHashCode(def.PrefabPath ?? "") });
                ecb.SetComponent(orb, new RenderOrder { Value = (short)def.Order });
                ecb.SetComponent(orb, new Movable { maxSpeed = request.Speed });
                ecb.SetComponent(orb, new MoveToPos { Value = request.TargetPos });
                ecb.AddComponent<MoveToPosAutoDying>(orb);
            }
        }
    }
}
