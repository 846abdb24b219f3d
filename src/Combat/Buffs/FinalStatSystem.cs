using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Entities;

namespace Combat.Buffs;

// Runs after the action scripts, so a speed modifier a command adds or removes in this tick counts in this tick.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(Enemies.CommandExecuteSystem))]
public sealed class FinalStatSystem : SystemBase
{
    // Energy every recovery period gives before any bonus.
    public const float BaseEnergyRecovery = 5f;

    private EntityQuery _modified = null!;
    private EntityQuery _hpRecovering = null!;
    private EntityQuery _energyRecovering = null!;

    protected override void OnCreate()
    {
        _modified = Query().Read<StatBasic>().Read<StatFinalModifier>().ReadWrite<Movable>().ReadWrite<HealthData>().Build();
        _hpRecovering = Query().Read<StatPlayer>().ReadWrite<HpRecovery>().Build();
        _energyRecovering = Query().Read<StatPlayer>().ReadWrite<EnergyRecovery>().Build();
    }

    protected override void OnUpdate()
    {
        foreach (var chunk in _modified.Chunks)
            ApplyModifiers(chunk.Read<StatBasic>(), chunk.Read<StatFinalModifier>(), chunk.ReadWrite<Movable>(), chunk.ReadWrite<HealthData>());
        foreach (var chunk in _hpRecovering.Chunks)
            DeriveHpRecovery(chunk.Read<StatPlayer>(), chunk.ReadWrite<HpRecovery>());
        foreach (var chunk in _energyRecovering.Chunks)
            DeriveEnergyRecovery(chunk.Read<StatPlayer>(), chunk.ReadWrite<EnergyRecovery>());
    }

    /// <summary>
    /// A scripted speed: <c>AppointSpeed</c> when set, otherwise <c>MvSpd</c> x <c>MoveSpeedMul</c>. The maximum health
    /// follows <c>HpMax</c> without rescaling the current health.
    /// </summary>
    public static void ApplyModifiers(ReadOnlySpan<StatBasic> stats, ReadOnlySpan<StatFinalModifier> modifiers, Span<Movable> movables, Span<HealthData> healths)
    {
        for (int i = 0; i < stats.Length; i++)
        {
            var modifier = modifiers[i];
            movables[i].maxSpeed = modifier.AppointSpeed != 0f ? modifier.AppointSpeed : stats[i].MvSpd * modifier.MoveSpeedMul;
            healths[i].maxHp = stats[i].HpMax;
        }
    }

    // The share of the maximum health healed per period.
    public static void DeriveHpRecovery(ReadOnlySpan<StatPlayer> players, Span<HpRecovery> recoveries)
    {
        for (int i = 0; i < players.Length; i++)
            recoveries[i].Value = players[i].Recy5Rate * (1f + players[i].RecyIncRate);
    }

    public static void DeriveEnergyRecovery(ReadOnlySpan<StatPlayer> players, Span<EnergyRecovery> recoveries)
    {
        for (int i = 0; i < players.Length; i++)
            recoveries[i].Value = players[i].RecyEnergy5Val * (1f + players[i].RecyEnergy5Rate) + BaseEnergyRecovery;
    }
}
