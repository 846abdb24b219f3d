/*
 * Each tick runs up to five steps in a fixed order, each only when the queries it needs hold
 * entities: hub beams, ordered links, polygons, registering of beams and lines. The two beam steps
 * first copy their candidates into reused lists, then record the new beams into a private command
 * buffer and play it back before they return. The later steps therefore query a world that already
 * holds this tick's beams and links. Polygons and lines are handed the damage-settle group's
 * command buffer instead. Without a combat context nothing runs.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Engine.Rendering;
using Entities;

namespace Combat.Shooting;

// Makes the beams between connecting bullets (hubs to the bullets of their ability group, ordered bullets to their
// next bullet), closes polygons when a chain of ordered links comes back to an asker, enters beams into the
// connection lists of their ends and drives the parabola lines of follower bullets.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(BulletChainSystem)), After(typeof(CombatEffectSystem))]
[Before(typeof(Enemies.CommandExecuteSystem))]
public sealed partial class BulletConnectSystem : SystemBase
{
    public const string PolygonBulletName = "PolygonBullet";

    // The most points a polygon trigger holds; a walk that reaches it without closing makes no polygon.
    public const int MaxPolygonPoints = 63;

    /// <summary>
    /// Shared by the hub and ordered steps; each leaves it empty, so neither replays the other's
    /// commands.
    /// </summary>
    private readonly CommandBuffer _local = new();
    /// <summary>
    /// Parallel to _groups: the bullet at index b belongs to the group at index b, so the two must
    /// be cleared and filled together.
    /// </summary>
    private readonly List<Entity> _grouped = new();
    private readonly List<int> _groups = new();
    private readonly List<Entity> _ordered = new();
    private EntityQuery _hubs = null!;
    private EntityQuery _groupedBullets = null!;
    private EntityQuery _orderedBullets = null!;
    private EntityQuery _polygonAskers = null!;
    private EntityQuery _beams = null!;
    private EntityQuery _lines = null!;

    protected override void OnCreate()
    {
        _hubs = Query().ReadWrite<ConnectingBulletWithAbilityGroup>().Read<SourceEntity>().Read<Instigator>()
            .Read<ConnectionHubData>().Build();
        _groupedBullets = Query().Read<BulletData>().Read<BelongsToAbilityGroup>().Build();
        _orderedBullets = Query().ReadWrite<ConnectingBulletWithOrder>().Read<SourceEntity>().Read<Instigator>().Build();
        _polygonAskers = Query().Read<SourceEntity>().Read<Instigator>().Read<ConnectingBulletWithOrder>()
            .ReadWrite<CreatePolygonBullet>().Build();
        _beams = Query().ReadWrite<ConnectingBullet>().Build();
        _lines = Query().ReadWrite<ConnectingMaterialSelect>().Build();
    }

    /// <summary>
    /// The order matters: links written by LinkOrdered are in place before polygons are looked for,
    /// and beams played back by the first two steps already count when _beams is tested for
    /// Register.
    /// </summary>
    protected override void OnUpdate()
    {
        if (CombatContext.Instance is not { } context)
            return;
        var settle = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        if (!_hubs.IsEmptyIgnoreFilter && !_groupedBullets.IsEmptyIgnoreFilter)
            MakeHubBeam(context);
        if (!_orderedBullets.IsEmptyIgnoreFilter && !_groupedBullets.IsEmptyIgnoreFilter)
            LinkOrdered(context);
        if (!_polygonAskers.IsEmptyIgnoreFilter)
            MakePolygons(context, settle);
        if (!_beams.IsEmptyIgnoreFilter)
            Register();
        if (!_lines.IsEmptyIgnoreFilter)
            DriveLines(settle);
    }

    /// <summary>
    /// Spawns through _local, the buffer AddBeam also records to, so one playback applies both. The
    /// result can be Entity.Null, which callers must test before adding components.
    /// </summary>
    private Entity SpawnBeam(CombatContext context, int prefab, Entity source, Entity instigator) =>
        SpawnUtils.Spawn(Manager, _local, prefab, new SourceEntity(source), new Instigator { Value = instigator },
            GetComponentLookup<LocalTranslation>(readOnly: true), GetComponentLookup<StatBasic>(readOnly: true),
            context.PrefabStore, context.AbilityBuffs, Vector2.Zero);

    /// <summary>
    /// Start is the bullet that asked for the link and End the one it found.
    /// </summary>
    private void AddBeam(Entity beam, Entity start, Entity end)
    {
        _local.AddComponent(beam, new ConnectingBullet { Start = start, End = end });
        _local.AddComponent<NoRotation>(beam);
    }

    // At most one hub beam a tick.
    private void MakeHubBeam(CombatContext context)
    {
        _grouped.Clear();
        _groups.Clear();
        foreach (var chunk in _groupedBullets.Chunks)
        {
            var entities = chunk.Entities;
            var groups = chunk.Read<BelongsToAbilityGroup>();
            for (int i = 0; i < entities.Length; i++)
            {
                _grouped.Add(entities[i]);
                _groups.Add(groups[i].Group);
            }
        }
        bool made = false;
        foreach (var chunk in _hubs.Chunks)
        {
            var entities = chunk.Entities;
            var hubs = chunk.ReadWrite<ConnectingBulletWithAbilityGroup>();
            var sources = chunk.Read<SourceEntity>();
            var instigators = chunk.Read<Instigator>();
            var lists = chunk.Buffers<ConnectionHubData>(readOnly: true);
            for (int i = 0; i < entities.Length && !made; i++)
            {
                ref var hub = ref hubs[i];
                // A MaxConnection below 1 means no limit. With a limit of 2, a hub whose
                // ConnectedCount is 2 is passed over and the next hub gets its chance.
                if (hub.MaxConnection >= 1 && hub.ConnectedCount >= hub.MaxConnection)
                    continue;
                for (int b = 0; b < _grouped.Count; b++)
                {
                    var bullet = _grouped[b];
                    // Skips bullets of other groups, the hub itself and those already in its
                    // connection list, so a hub does not get a second beam to the same bullet.
                    if (_groups[b] != hub.AbilityGroup || bullet == entities[i] || Contains(lists[i], bullet))
                        continue;
                    var beam = SpawnBeam(context, hub.BulletPrefab, sources[i].Value, instigators[i].Value);
                    // A failed spawn ends this hub's search without raising its count, and the
                    // next hub is tried.
                    if (beam == Entity.Null)
                        break;
                    AddBeam(beam, entities[i], bullet);
                    hub.ConnectedCount++;
                    made = true;
                    break;
                }
            }
            if (made)
                break;
        }
        // Played back only after the loops, because creating entities or adding components could
        // move the chunk data that the spans and the hub reference point into.
        PlayLocal();
    }

    /// <summary>
    /// Compares each ordered bullet that has no live next bullet with the others, in query order,
    /// and links it to the first one that passes all the tests. Unlike the hub step it can make
    /// several links in one tick.
    /// </summary>
    private void LinkOrdered(CombatContext context)
    {
        _ordered.Clear();
        foreach (var chunk in _orderedBullets.Chunks)
        {
            foreach (var entity in chunk.Entities)
                _ordered.Add(entity);
        }
        var orders = GetComponentLookup<ConnectingBulletWithOrder>();
        var lists = GetBufferLookup<ConnectionHubData>(readOnly: true);
        var data = GetComponentLookup<BulletData>(readOnly: true);
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        bool made = false;
        for (int o = 0; o < _ordered.Count; o++)
        {
            var self = _ordered[o];
            var order = orders[self];
            // A link holds as long as the next bullet still has a translation; once that is gone,
            // the bullet searches again.
            if (order.Next != Entity.Null && translations.HasComponent(order.Next))
                continue;
            // A bullet may have no connection list; own is then not created and the duplicate test
            // below is skipped.
            lists.TryGetBuffer(self, out var own);
            for (int p = 0; p < _ordered.Count; p++)
            {
                var partner = _ordered[p];
                if (partner == self || (own.IsCreated && Contains(own, partner)))
                    continue;
                // The asker's limit is applied to the partner's list, counting only entries that
                // still exist. With a limit of 2, a partner with three entries of which one is
                // destroyed counts 2 and is passed over. Links made during this pass are not in
                // the lists yet, so they do not count.
                if (order.MaxConnection >= 1 && lists.TryGetBuffer(partner, out var theirs) && LiveCount(theirs) >= order.MaxConnection)
                    continue;
                // Either the configured bullet id or one exact entity will do; a partner without
                // BulletData can match only as the entity.
                bool matches = (data.TryGetComponent(partner, out var partnerData) && partnerData.Id == order.BeConnectBulletId)
                    || (order.BeConnectBulletEntity != Entity.Null && order.BeConnectBulletEntity == partner);
                if (!matches)
                {
                    // Until a link is made, a partner that does not match is just passed over.
                    // After the first link of the tick, a later bullet stops at its first
                    // mismatch, so it links now only if no mismatch comes before its match.
                    if (made)
                        break;
                    continue;
                }
                var beam = SpawnBeam(context, order.BulletPrefab, Manager.GetComponent<SourceEntity>(self).Value,
                    Manager.GetComponent<Instigator>(self).Value);
                if (beam == Entity.Null)
                    break;
                // Ids below 1 mean no group, and the beam then goes without the component.
                if (order.BelongAbilityGroupId >= 1)
                    _local.AddComponent(beam, new BelongsToAbilityGroup { Group = order.BelongAbilityGroupId });
                AddBeam(beam, self, partner);
                // Written through the lookup because order is only a copy; the link is thus
                // visible at once, before the beam is played back.
                orders.GetRefRW(self).Next = partner;
                made = true;
                break;
            }
        }
        // Without a link the buffer is emptied unplayed, so nothing recorded here reaches the next
        // use.
        if (made)
            PlayLocal();
        else
            _local.Clear();
    }

    private void PlayLocal()
    {
        _local.Playback(Manager);
        _local.Clear();
    }

    private static bool Contains(DynamicBuffer<ConnectionHubData> list, Entity entity)
    {
        foreach (var entry in list.AsSpan())
        {
            if (entry.Value == entity)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Counts only entries whose entity still exists, so destroyed ones left in the list do not use
    /// up the limit.
    /// </summary>
    private int LiveCount(DynamicBuffer<ConnectionHubData> list)
    {
        int count = 0;
        foreach (var entry in list.AsSpan())
        {
            if (Manager.Exists(entry.Value))
                count++;
        }
        return count;
    }
}
