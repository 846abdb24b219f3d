/*
 * Each chain head carries a list pairing a node bullet with the enemy it hangs on, and every
 * update brings these lists up to date. A node enters in two stages: Fill spawns it through a
 * command buffer and adds an entry with an empty bullet, then Append finds the spawned node by its
 * AppendToBulletChain request and writes its live handle into that entry. Components added or
 * removed during a chunk walk are recorded in _local and played when the walk is over, so the next
 * step already sees them. The enemy lists and the held set are scratch data of Fill.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

// A chain head hangs one node bullet on each of up to MaxNodeCount on-screen enemies, in the order of the enemy
// list. A node whose enemy is dying or gone ends with every node after it, and the chain refills in the same tick;
// the nodes of an ended head end with it.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(HpRecoverySystem)), Before(typeof(ChangeScaleSystem))]
public sealed class BulletChainSystem : SystemBase
{
    /// <summary>
    /// Heads are copied here first, because adding a buffer moves an entity to other storage and
    /// would upset the chunk walk.
    /// </summary>
    private readonly List<Entity> _scratch = new();
    private readonly List<Entity> _enemies = new();
    private readonly List<Vector2> _enemyPositions = new();
    /// <summary>
    /// Targets already used by the chain being filled. It is emptied for each head, so two chains
    /// may hang nodes on the same enemy.
    /// </summary>
    private readonly HashSet<Entity> _held = new();
    /// <summary>
    /// Played inside this system rather than at a group's sync point, which is what lets the steps
    /// follow one another in one update.
    /// </summary>
    private readonly CommandBuffer _local = new();
    private EntityQuery _newHeads = null!;
    private EntityQuery _endedHeads = null!;
    private EntityQuery _liveHeads = null!;
    private EntityQuery _screenEnemies = null!;
    private EntityQuery _newNodes = null!;

    protected override void OnCreate()
    {
        // A head counts as new while it has no list; giving it one moves it to the live query.
        _newHeads = Query().Read<BulletChain>().None<BulletChainChild>().Build();
        // The reverse case: the chain component is gone and only the list remains on the entity.
        _endedHeads = Query().Read<BulletChainChild>().None<BulletChain>().IncludeDisabled().Build();
        _liveHeads = Query().Read<SourceEntity>().Read<Instigator>().Read<BulletChain>().ReadWrite<BulletChainChild>().Build();
        _screenEnemies = Query().Read<InScreenRectTag>().Read<EnemyTag>().Read<WorldTransform>().None<DyingTag>().Build();
        _newNodes = Query().Read<AppendToBulletChain>().Read<BulletData>().Build();
    }

    protected override void OnUpdate()
    {
        // Lists come first because Fill only walks heads that have one, so a new head can get its
        // nodes in this same update.
        if (!_newHeads.IsEmptyIgnoreFilter)
            GiveLists();
        if (!_endedHeads.IsEmptyIgnoreFilter)
            EndNodesOfEndedHeads();
        if (!_liveHeads.IsEmptyIgnoreFilter && CombatContext.Instance is { } context)
            Fill(context);
        if (!_newNodes.IsEmptyIgnoreFilter)
            Append(CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>());
    }

    private void GiveLists()
    {
        _scratch.Clear();
        foreach (var chunk in _newHeads.Chunks)
        {
            foreach (var head in chunk.Entities)
                _scratch.Add(head);
        }
        foreach (var head in _scratch)
            Manager.AddBuffer<BulletChainChild>(head);
    }

    // The list is let go once its nodes are ended, so the head's shell is freed instead of being walked every tick.
    private void EndNodesOfEndedHeads()
    {
        foreach (var chunk in _endedHeads.Chunks)
        {
            var entities = chunk.Entities;
            var lists = chunk.Buffers<BulletChainChild>(readOnly: true);
            for (int i = 0; i < entities.Length; i++)
            {
                foreach (var child in lists[i].AsSpan())
                {
                    // A node may have ended before its head, and a command on an entity that no
                    // longer exists has to be avoided.
                    if (Manager.Exists(child.Bullet))
                        _local.AddComponent<DyingTag>(child.Bullet);
                }
                _local.RemoveComponent<BulletChainChild>(entities[i]);
            }
        }
        PlayLocal();
    }

    private void Fill(CombatContext context)
    {
        // The enemies are gathered once for all heads. Positions share the index of their enemy,
        // so both lists must be filled together.
        _enemies.Clear();
        _enemyPositions.Clear();
        foreach (var chunk in _screenEnemies.Runs)
        {
            var entities = chunk.Entities;
            var worlds = chunk.Read<WorldTransform>();
            for (int i = 0; i < entities.Length; i++)
            {
                _enemies.Add(entities[i]);
                _enemyPositions.Add(worlds[i].Position);
            }
        }
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = GetComponentLookup<StatBasic>(readOnly: true);
        foreach (var chunk in _liveHeads.Chunks)
        {
            var entities = chunk.Entities;
            var chains = chunk.Read<BulletChain>();
            var instigators = chunk.Read<Instigator>();
            var lists = chunk.Buffers<BulletChainChild>();
            for (int i = 0; i < entities.Length; i++)
            {
                var list = lists[i];
                // Must run before the loop: it leaves the list at its surviving length and the
                // held set with exactly the targets that are still in use.
                BreakAtFallenTarget(list);
                var chain = chains[i];
                // This counts attempts, not nodes. With MaxNodeCount 5 and three entries there are
                // two attempts; if one spawn yields nothing the list ends at four, and the missing
                // node is tried again next update.
                for (int attempt = list.Length; attempt < chain.MaxNodeCount; attempt++)
                {
                    int at = FirstFreeEnemy();
                    if (at < 0)
                        break;
                    var enemy = _enemies[at];
                    // Marked before the spawn, so if that fails the next attempt moves on to
                    // another enemy instead of trying this one again.
                    _held.Add(enemy);
                    // The node's source is the enemy it hangs on, while its instigator is the
                    // head's, so the owner of the chain stays the one acting.
                    var node = SpawnUtils.Spawn(Manager, _local, chain.NodeBulletPrefab, new SourceEntity(enemy),
                        new Instigator { Value = instigators[i].Value }, translations, stats, context.PrefabStore,
                        context.AbilityBuffs, _enemyPositions[at]);
                    if (node == Entity.Null)
                        continue;
                    // The node's handle comes from the command buffer and is not live before
                    // playback. The request names chain and target, so that Append can find the
                    // entry, which keeps Entity.Null until then.
                    _local.AddComponent(node, new AppendToBulletChain { FollowTarget = enemy, Chain = entities[i] });
                    list.Add(new BulletChainChild { Bullet = Entity.Null, FollowTarget = enemy });
                }
            }
        }
        PlayLocal();
    }

    // Fills the held set with the targets before the break; the nodes from the break on are ended and dropped.
    private void BreakAtFallenTarget(DynamicBuffer<BulletChainChild> list)
    {
        _held.Clear();
        // With targets A, B, C, D and C dying, A and B are held, the nodes of C and D are ended
        // and the list is cut to two. D is free again and may be picked in the same refill.
        for (int c = 0; c < list.Length; c++)
        {
            var target = list[c].FollowTarget;
            if (Manager.Exists(target) && !Manager.HasComponent<DyingTag>(target))
            {
                _held.Add(target);
                continue;
            }
            for (int d = c; d < list.Length; d++)
            {
                var bullet = list[d].Bullet;
                // An entry whose node has not been appended yet has no bullet to end.
                if (bullet != Entity.Null && Manager.Exists(bullet))
                    _local.AddComponent<DyingTag>(bullet);
            }
            list.RemoveRange(c, list.Length - c);
            return;
        }
    }

    private int FirstFreeEnemy()
    {
        // The first free enemy in list order wins, with no regard to distance; -1 means that every
        // enemy on screen is already in this chain.
        for (int e = 0; e < _enemies.Count; e++)
        {
            if (!_held.Contains(_enemies[e]))
                return e;
        }
        return -1;
    }

    private void Append(CommandBuffer commands)
    {
        var lists = GetBufferLookup<BulletChainChild>();
        var heads = GetComponentLookup<BulletChain>(readOnly: true);
        var orders = GetComponentLookup<ConnectingBulletWithOrder>();
        foreach (var chunk in _newNodes.Chunks)
        {
            var entities = chunk.Entities;
            var requests = chunk.Read<AppendToBulletChain>();
            for (int i = 0; i < entities.Length; i++)
            {
                var request = requests[i];
                if (!heads.HasComponent(request.Chain) || !lists.TryGetBuffer(request.Chain, out var list))
                    continue;
                // The request goes only once the node is in its entry, so an unlinked node is
                // looked at again on the next update.
                if (Link(list, request.FollowTarget, entities[i], orders))
                    commands.RemoveComponent<AppendToBulletChain>(entities[i]);
            }
        }
    }

    /// <summary>
    /// Puts <paramref name="node"/> into the entry made for <paramref name="target"/> and links it to its neighbour
    /// for beams; false when the list has no such entry.
    /// </summary>
    public static bool Link(DynamicBuffer<BulletChainChild> list, Entity target, Entity node, ComponentLookup<ConnectingBulletWithOrder> orders)
    {
        int at = -1;
        for (int c = 0; c < list.Length; c++)
        {
            // The held set keeps targets unique within a chain, so the first match is the only
            // one.
            if (list[c].FollowTarget == target)
            {
                at = c;
                break;
            }
        }
        if (at < 0)
            return false;
        list[at].Bullet = node;
        // A later node is linked from the one before it, the first node to the second. For A then
        // B, A takes the still empty second entry and B's arrival sets A to B; if B comes first, A
        // finds it in entry 1.
        if (at > 0)
        {
            var previous = list[at - 1].Bullet;
            if (orders.HasComponent(previous))
                orders.GetRefRW(previous).BeConnectBulletEntity = node;
        }
        else if (list.Length >= 2 && orders.HasComponent(node))
        {
            orders.GetRefRW(node).BeConnectBulletEntity = list[1].Bullet;
        }
        return true;
    }

    private void PlayLocal()
    {
        _local.Playback(Manager);
        // Without clearing, the next step would play these commands a second time.
        _local.Clear();
    }
}
