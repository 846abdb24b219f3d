using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items;
using Entities;

namespace Combat.Buffs;

/// <summary>
/// Sends a share of the positive damage entries a back-wound buff's carrier holds back to whoever dealt them, every
/// tick while the buff exists. Runs before bullet damage, so it sees the entries gathered since the last settlement.
/// </summary>
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(PickItemSystem)), Before(typeof(GenericCdSystem))]
public sealed class BackWoundSystem : SystemBase
{
    private EntityQuery _buffs = null!;

    protected override void OnCreate() =>
        _buffs = Query().Read<SourceEntity>().ReadWrite<BuffData>().ReadWrite<BuffBackWound>().Build();

    protected override void OnUpdate()
    {
        if (_buffs.IsEmpty)
            return;
        var em = Manager;
        foreach (var chunk in _buffs.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var wounds = chunk.Read<BuffBackWound>();
            for (int i = 0; i < sources.Length; i++)
                Reflect(em, sources[i].Value, wounds[i].Factor);
        }
    }

    /// <summary>
    /// Appends Factor × each positive entry of the carrier to its dealer's buffer. Only the entries present at the start
    /// are walked, so a self-inflicted entry is not reflected again; a dealer without a buffer is skipped.
    /// </summary>
    public static void Reflect(EntityManager em, Entity carrier, float factor)
    {
        if (!em.TryGetBuffer(carrier, out DynamicBuffer<DamageData> entries, readOnly: true))
            return;
        int count = entries.Length;
        for (int i = 0; i < count; i++)
        {
            var entry = em.GetBuffer<DamageData>(carrier, readOnly: true)[i];
            if (!(entry.Damage > 0f) || !em.TryGetBuffer(entry.instigator, out DynamicBuffer<DamageData> back))
                continue;
            back.Add(new DamageData { Damage = entry.Damage * factor, showType = 2, type = 2, instigator = carrier });
        }
    }
}
