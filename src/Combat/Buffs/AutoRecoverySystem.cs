using Combat.Common.Components;
using Combat.Core;
using Combat.Damage;
using Combat.Enemies.Components;
using Entities;

namespace Combat.Buffs;

// After settlement, so a marked unit that survived this tick's damage ends the tick at full health.
[InGroup(typeof(DamageSettleSystemGroup)), After(typeof(DamageSettleSystem))]
public sealed class AutoRecoverySystem : SystemBase
{
    private EntityQuery _refilled = null!;

    protected override void OnCreate() =>
        _refilled = Query().Read<FillHpTag>().ReadWrite<HealthData>().None<DyingTag>().Build();

    protected override void OnUpdate()
    {
        foreach (var chunk in _refilled.Chunks)
            Refill(chunk.ReadWrite<HealthData>());
    }

    public static void Refill(Span<HealthData> healths)
    {
        for (int i = 0; i < healths.Length; i++)
        {
            if (healths[i].hp > 0f)
                healths[i].hp = healths[i].maxHp;
        }
    }
}
