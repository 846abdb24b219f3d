/*
 * Turns contact between the player's side and monsters into damage records. OnUpdate hands each
 * unit's events, buffers and cooldowns to Touch, which picks the monster, advances its interval
 * and calls Hurt when the cooldowns allow. Two waits work together: HitPlayer.cd sits on the
 * monster and is shared by the units it touches, while CanBeHitByEnemy.Cd sits on the unit and
 * holds against every monster.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Damage;

// Monsters hurt the player's side by touching it. Each unit handles at most one monster per tick: the first event
// whose partner can deal contact damage, whatever its state, so an exit listed first spares the unit that tick.
// Both cooldowns keep their overshoot: intervals are added to the remaining time, not assigned.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(FinalStatSystem)), Before(typeof(StatPlayerLvUpSystem))]
[Before(typeof(BulletDamageSystem))]
public sealed class PlayerHitEnemySystem : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate() =>
        _units = Query().Read<SphereColliderData>().Read<StatefulTriggerEvent>().ReadWrite<DamageData>()
            .ReadWrite<CanBeHitByEnemy>().ReadWrite<ActionCounter>()
            .Any<PlayerTag>().Any<SummonedBy>().Any<ClanPUBGAiTag>().None<EnemyTag>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        var monsters = new Monsters(
            GetComponentLookup<StatBasic>(readOnly: true),
            GetComponentLookup<HitPlayer>(),
            GetComponentLookup<BlockDamage>(readOnly: true));
        foreach (var chunk in _units.Chunks)
        {
            var events = chunk.Buffers<StatefulTriggerEvent>(readOnly: true);
            var entries = chunk.Buffers<DamageData>();
            var protections = chunk.ReadWrite<CanBeHitByEnemy>();
            var counters = chunk.ReadWrite<ActionCounter>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
                Touch(entities[i], events[i], entries[i], ref protections[i], ref counters[i], monsters, dt);
        }
    }

    public readonly record struct Monsters(
        ComponentLookup<StatBasic> Stats, ComponentLookup<HitPlayer> Hits, ComponentLookup<BlockDamage> Blocked);

    public static void Touch(Entity unit, DynamicBuffer<StatefulTriggerEvent> events, DynamicBuffer<DamageData> entries,
        ref CanBeHitByEnemy protection, ref ActionCounter counter, in Monsters monsters, float dt)
    {
        // Runs even in a tick without events. It stops once Cd is no longer positive, so the
        // overshoot stays below one dt: 0.05 at dt 0.125 ends at -0.075.
        if (protection.Cd > 0f)
            protection.Cd -= dt;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var monster = e.GetOtherEntity(unit);
            // Partners that fail this test are passed over without using up the unit's one monster
            // for the tick.
            if (!monsters.Stats.TryGetComponent(monster, out var stat) || !monsters.Hits.HasComponent(monster)
                || monsters.Blocked.HasComponent(monster))
                continue;
            ref var hit = ref monsters.Hits.GetRefRW(monster);
            if (e.State == StatefulEventState.Stay)
            {
                if (hit.cd > 0f)
                    hit.cd -= dt;
                // While the unit is still protected, hit.cd rests at or below zero, so the blow
                // lands in the first Stay tick that protection allows. With hit.cd at -0.075 and
                // cdMax 0.5, the next wait is 0.425.
                if (hit.cd <= 0f && protection.Cd <= 0f)
                {
                    hit.cd += hit.cdMax;
                    Hurt(monster, hit.damage, stat, entries, ref protection, ref counter);
                }
            }
            else if (e.State == StatefulEventState.Enter)
            {
                // Assigned here, unlike in the Stay branch: new contact restarts the monster's
                // full interval and drops any remainder, whether or not the unit is hurt now.
                hit.cd = hit.cdMax;
                // Strictly below: a fresh unit (0) is not hurt in the tick of contact.
                if (protection.Cd < 0f)
                    Hurt(monster, hit.damage, stat, entries, ref protection, ref counter);
            }
            return;
        }
    }

    private static void Hurt(Entity monster, float damage, in StatBasic stat, DynamicBuffer<DamageData> entries,
        ref CanBeHitByEnemy protection, ref ActionCounter counter)
    {
        entries.Add(new DamageData
        {
            Damage = BulletUtils.CalcFinalDamage(damage, stat, MultAttrEnum.Normal),
            showType = -1,
            type = DamageTypes.Collision,
            instigator = monster,
        });
        counter.Count(TriggerType.HitByCollider, 1);
        // Both callers let Cd be at most zero here, so the new protection is CdMax less the
        // overshoot.
        protection.Cd += protection.CdMax;
    }
}
