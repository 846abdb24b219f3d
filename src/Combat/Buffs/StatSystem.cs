using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Entities;

namespace Combat.Buffs;

// First in the tick, so movement and damage see this tick's attributes; buff changes made later in the tick
// arrive on the next one.
[InGroup(typeof(CombatInProgressSystemGroup), OrderFirst = true)]
public sealed class StatSystem : SystemBase
{
    // Smaller changes of the maximum are noise of the attribute arithmetic and leave the health alone.
    public const float MaxHpEpsilon = 1e-5f;

    private EntityQuery _units = null!;

    protected override void OnCreate() =>
        _units = Query().ReadWrite<Movable>().ReadWrite<HealthData>().ReadWrite<StatBasic>().None<StatFinalModifier>().Build();

    protected override void OnUpdate()
    {
        foreach (var chunk in _units.Chunks)
            Derive(chunk.ReadWrite<Movable>(), chunk.ReadWrite<HealthData>(), chunk.ReadWrite<StatBasic>());
    }

    /// <summary>
    /// Speed from <c>MvSpd</c>; the health pool's maximum from <c>HpMax</c>, the current health keeping its share when
    /// the maximum changes (a maximum of 0 is not yet set and never rescales); <c>HpCrnt</c> mirrors the health.
    /// </summary>
    public static void Derive(Span<Movable> movables, Span<HealthData> healths, Span<StatBasic> stats)
    {
        for (int i = 0; i < stats.Length; i++)
        {
            ref var stat = ref stats[i];
            ref var health = ref healths[i];
            movables[i].maxSpeed = stat.MvSpd;
            if (MathF.Abs(health.maxHp - stat.HpMax) > MaxHpEpsilon && health.maxHp != 0f)
                health.hp = health.hp * stat.HpMax / health.maxHp;
            stat.HpCrnt = health.hp;
            health.maxHp = stat.HpMax;
        }
    }
}
