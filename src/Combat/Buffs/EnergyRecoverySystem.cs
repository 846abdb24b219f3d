/*
 * Adds each unit's periodic energy to its EnergyData, capped at the maximum. OnUpdate hands each
 * chunk's components to Recover, which lets HpRecoverySystem.RecoveryPeriodEnds decide whether a
 * payment is due.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Entities;

namespace Combat.Buffs;

[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(FinalStatSystem)), Before(typeof(StatPlayerLvUpSystem))]
public sealed class EnergyRecoverySystem : SystemBase
{
    private EntityQuery _recovering = null!;

    protected override void OnCreate() =>
        _recovering = Query().ReadWrite<EnergyRecovery>().ReadWrite<EnergyData>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        foreach (var chunk in _recovering.Chunks)
            Recover(chunk.ReadWrite<EnergyRecovery>(), chunk.ReadWrite<EnergyData>(), dt);
    }

    /// <summary>
    /// Entry i of both spans must belong to the same entity, and energies must be at least as long
    /// as recoveries.
    /// </summary>
    public static void Recover(Span<EnergyRecovery> recoveries, Span<EnergyData> energies, float dt)
    {
        for (int i = 0; i < recoveries.Length; i++)
        {
            ref var recovery = ref recoveries[i];
            // The period check comes first so that it handles Cd even when Value is 0.
            if (!HpRecoverySystem.RecoveryPeriodEnds(ref recovery.Cd, recovery.CdMax, dt) || recovery.Value == 0f)
                continue;
            ref var energy = ref energies[i];
            float sum = energy.energy + recovery.Value;
            // With a maximum of 100, 95 plus 10 gives 100. NaN fails every comparison, so it is
            // tested separately and also gives the maximum.
            energy.energy = sum > energy.maxEnergy || float.IsNaN(sum) ? energy.maxEnergy : sum;
        }
    }
}
