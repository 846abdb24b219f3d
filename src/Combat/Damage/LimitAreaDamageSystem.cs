/*
 * Moves the circular edge of each zone and adds damage records for units beyond it. Each tick
 * MoveEdges starts a due phase and writes the new radius into LocalScale, Hurt then tests units
 * against that same radius, and CoolDown runs their waiting times down last.
 * AreaDamageInstigator.Current carries the phase from StartPhase to EdgeAt and Hurt;
 * AreaDamageUser.cd carries the wait from Hurt to CoolDown.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Damage;

// Zones of the clan team battle: the edge moves through its phases and units outside it are hurt at their own
// interval. The records are settled in the same tick, after damage expansion has run.
[InGroup(typeof(DamageSettleSystemGroup)), After(typeof(DamageExpandSystem)), After(typeof(Shooting.BulletDestroySystem)), Before(typeof(DamageSettleSystem))]
public sealed class LimitAreaDamageSystem : SystemBase
{
    private const int AtkAttribute = 1;
    private const int HpMaxAttribute = 3;

    private EntityQuery _phases = null!;
    private EntityQuery _zones = null!;
    private EntityQuery _units = null!;
    private EntityQuery _cooldowns = null!;
    private readonly List<Entity> _victims = [];

    protected override void OnCreate()
    {
        _phases = Query().ReadWrite<AreaDamageInstigator>().ReadWrite<LocalScale>().None<DyingTag>().Build();
        _zones = Query().Read<StatBasic>().Read<LocalTranslation>().Read<LocalScale>().Read<AreaDamageInstigator>()
            .None<DyingTag>().Build();
        _units = Query().Read<HealthData>().ReadWrite<AreaDamageUser>().Build();
        _cooldowns = Query().ReadWrite<AreaDamageUser>().None<DyingTag>().Build();
    }

    protected override void OnUpdate()
    {
        // Without a combat context there is no clock to read, so the edges stand still, while
        // hurting and cooling down go on.
        if (CombatContext.Instance is { } context && !_phases.IsEmptyIgnoreFilter)
            MoveEdges(context.CombatTime);
        if (!_units.IsEmptyIgnoreFilter && !_zones.IsEmptyIgnoreFilter)
            Hurt();
        if (!_cooldowns.IsEmptyIgnoreFilter)
            CoolDown(Time.DeltaSeconds);
    }

    private void MoveEdges(float now)
    {
        foreach (var chunk in _phases.Chunks)
        {
            var zones = chunk.ReadWrite<AreaDamageInstigator>();
            var scales = chunk.ReadWrite<LocalScale>();
            for (int i = 0; i < zones.Length; i++)
            {
                StartPhase(ref zones[i], ref scales[i].Value, now);
                scales[i].Value = EdgeAt(zones[i], scales[i].Value, now);
            }
        }
    }

    /// <summary>
    /// Starts the first phase of the schedule whose start has come, passing over those still ahead; at most one a
    /// tick.
    /// </summary>
    public static void StartPhase(ref AreaDamageInstigator zone, ref float radius, float now)
    {
        for (int p = 0; p < zone.DamageDatas.Length; p++)
        {
            if (zone.DamageDatas[p].StartTime > now)
                continue;
            zone.Current = zone.DamageDatas[p];
            // The radius reached so far becomes the start, so a phase that replaces an unfinished
            // one goes on from there without a jump.
            zone.OriginalRadius = radius;
            // Left in the list, the phase would start again next tick and reset OriginalRadius.
            // Returning at once keeps the shifted indexes from mattering.
            zone.DamageDatas.RemoveAt(p);
            return;
        }
    }

    /// <summary>The radius of the zone at <paramref name="now"/>: linear from where the phase began, held at its end.</summary>
    public static float EdgeAt(in AreaDamageInstigator zone, float radius, float now)
    {
        var phase = zone.Current;
        if (phase.Dur == 0f)
            return radius;
        // StartPhase takes only phases whose start has come, so with a positive Dur only the upper
        // end needs a cap. From radius 20 to 10 with start 30 and Dur 10, now = 35 gives t = 0.5
        // and radius 15; from 40 on it stays 10.
        float t = (now - phase.StartTime) / phase.Dur;
        if (float.IsNaN(t))
            t = 1f;
        return zone.OriginalRadius + MathF.Min(t, 1f) * (phase.Radius - zone.OriginalRadius);
    }

    private void Hurt()
    {
        _units.ToEntityList(_victims);
        var users = Manager.GetComponentLookup<AreaDamageUser>();
        var translations = Manager.GetComponentLookup<LocalTranslation>(readOnly: true);
        var basics = Manager.GetComponentLookup<StatBasic>(readOnly: true);
        var buffers = Manager.GetBufferLookup<DamageData>();
        foreach (var chunk in _zones.Chunks)
        {
            var stats = chunk.Read<StatBasic>();
            var centres = chunk.Read<LocalTranslation>();
            var scales = chunk.Read<LocalScale>();
            var zones = chunk.Read<AreaDamageInstigator>();
            for (int z = 0; z < zones.Length; z++)
            {
                var phase = zones[z].Current;
                // With Dur 0 a zone neither moves nor hurts. Current stays set after the edge has
                // arrived, so the zone goes on hurting at its final radius.
                if (phase.Dur == 0f)
                    continue;
                var zoneStats = stats[z];
                float baseDamage = phase.DamageAtkRatio * Attribute(zoneStats, AtkAttribute);
                float radius = scales[z].Value;
                foreach (var unit in _victims)
                {
                    if (!translations.TryGetComponent(unit, out var at) || !users.HasComponent(unit))
                        continue;
                    ref var user = ref users.GetRefRW(unit);
                    // The edge itself counts as inside: at radius 15 a unit at distance 15 is
                    // spared.
                    if (user.cd > 0f || System.Numerics.Vector2.Distance(at.Value, centres[z].Value) <= radius
                        || !buffers.TryGetBuffer(unit, out var damage))
                        continue;
                    // A unit without StatBasic takes the base damage alone. A base of 100 and a
                    // DamageHpRatio of 0.02 on 1000 maximum health make 120.
                    float hpShare = basics.TryGetComponent(unit, out var basic) ? phase.DamageHpRatio * Attribute(basic, HpMaxAttribute) : 0f;
                    damage.Add(new DamageData
                    {
                        Damage = baseDamage + hpShare, showType = DamageTypes.Recovery, type = DamageTypes.Area,
                    });
                    // Set only when a record was added; a positive MaxCd also stops zones visited
                    // later in this tick. CoolDown takes this tick's dt off too: 0.5 at dt 0.125
                    // reaches 0 after four ticks, and the fifth can hurt again.
                    user.cd = user.MaxCd;
                }
            }
        }
    }

    private static float Attribute(StatBasic basic, int id)
    {
        var adv = default(StatAdv);
        return StatUtils.GetAttrVal(id, ref basic, ref adv);
    }

    private void CoolDown(float dt)
    {
        foreach (var chunk in _cooldowns.Chunks)
        {
            var users = chunk.ReadWrite<AreaDamageUser>();
            for (int i = 0; i < users.Length; i++)
            {
                if (users[i].cd > 0f)
                    users[i].cd -= dt;
            }
        }
    }
}
